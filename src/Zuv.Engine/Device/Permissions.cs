using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>How the desktop answers permission requests: ask the user in the window, or a fixed answer (tests, settings).</summary>
public enum PermissionPolicy { Ask, Granted, Denied, DeniedForGood }

/// <summary>
/// Run-time permissions as a phone has them. With <see cref="PermissionPolicy.Ask"/> a request shows a
/// prompt in the window and the answer is remembered in the preferences: a grant for good; a first denial
/// lets the app ask again, a second one is a denial for good, after which requests are denied at once
/// without a prompt. While the prompt is up the app loses focus and gets it back after the answer, as on a phone.
/// Callbacks run on the main thread in a later frame, never inside the request.
/// </summary>
public static class Permissions
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    const int Granted = 1, DeniedOnce = -1, DeniedForGood = -2;

    public static PermissionPolicy Policy
    {
        get => DevicePlatform.Current.PermissionPolicy;
        set => DevicePlatform.Current.PermissionPolicy = value;
    }

    /// <summary>Whether the prompt raises focus lost and focus gained around itself.</summary>
    public static bool RaiseFocusChanges
    {
        get => DevicePlatform.Current.PermissionFocusChanges;
        set => DevicePlatform.Current.PermissionFocusChanges = value;
    }

    public static bool HasUserAuthorizedPermission(string permission) => Policy switch
    {
        PermissionPolicy.Granted => true,
        PermissionPolicy.Ask => Remembered(permission) == Granted,
        _ => false,
    };

    /// <summary>Asks for a permission; exactly one of the callbacks (each may be null) gets the permission's name.</summary>
    public static void RequestUserPermission(string permission, Action<string>? granted, Action<string>? denied, Action<string>? deniedForGood)
    {
        ArgumentNullException.ThrowIfNull(permission);
        void Answer(Action<string>? callback) => Later(() => callback?.Invoke(permission));

        var answer = Policy switch
        {
            PermissionPolicy.Granted => Granted,
            PermissionPolicy.Denied => DeniedOnce,
            PermissionPolicy.DeniedForGood => DeniedForGood,
            _ => Remembered(permission) switch { Granted => Granted, DeniedForGood => DeniedForGood, _ => 0 },
        };
        switch (answer)
        {
            case Granted: Answer(granted); return;
            case DeniedOnce: Answer(denied); return;
            case DeniedForGood: Answer(deniedForGood); return;
        }

        var world = World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        if (RaiseFocusChanges) Later(() => world.BroadcastFocus(false));
        var (message, allow, refuse) = PromptTexts(permission);
        world.Service<DialogService>().Show(new ShownDialog(DialogKind.Choice, null, message, new DialogLabels(allow, refuse, allow)), yes =>
        {
            int next = yes ? Granted : Remembered(permission) == DeniedOnce ? DeniedForGood : DeniedOnce;
            Preferences.SetInt(PreferenceKey(permission), next);
            Preferences.Save();
            if (RaiseFocusChanges) Later(() => world.BroadcastFocus(true));
            (next == Granted ? granted : next == DeniedOnce ? denied : deniedForGood)?.Invoke(permission);
        });
    }

    /// <summary>The preference under which the answer to the prompt is kept.</summary>
    public static string PreferenceKey(string permission) => "Permission:" + permission;

    static int Remembered(string permission) => Preferences.GetInt(PreferenceKey(permission));

    static void Later(Action action)
    {
        if (World.Current is { } world) world.Scheduler.AfterFrames(1, action);
        else World.Guard("permission callback", action);
    }

    static (string Message, string Allow, string Refuse) PromptTexts(string permission)
    {
        bool ja = Platform.SystemLanguage == "ja";
        if (permission == FineLocation)
            return ja
                ? ("このアプリにデバイスの位置情報へのアクセスを許可しますか？\n（接続中の Wi-Fi を調べるために使います）", "許可", "許可しない")
                : ("Allow this app to access this device's location?\n(It is used to read the connected Wi-Fi network.)", "Allow", "Don't allow");
        return ja ? ($"このアプリに {permission} を許可しますか？", "許可", "許可しない") : ($"Allow this app {permission}?", "Allow", "Don't allow");
    }
}
