namespace Zuv.Engine.Device;

/// <summary>
/// The running app as platform plug-ins see it: the stand-in of the phone's current activity,
/// handed to a plug-in when it is initialised. None while the host has no app running.
/// </summary>
public sealed class AppActivity
{
    public static AppActivity? Current
    {
        get => DevicePlatform.Current.Activity;
        set => DevicePlatform.Current.Activity = value;
    }
}
