namespace App.Main;

/// <summary>The latest app version (dotted) and whether the running app must update.
/// Outside this namespace, qualify it: it shares its name with <see cref="System.Version"/>.</summary>
public class Version
{
    public string os;
    public string lang;
    public string latestVersion;
    public bool forceUpdate;
    public string message;
    public string storeUrl;
}
