namespace App.Main;

/// <summary>The app configuration's settings entry for one OS and language: the menu's pages and
/// the recognition credentials, enciphered (see <see cref="Hox.CipherUtil"/>).</summary>
public class Setting
{
    public string os;
    public string lang;
    public string howToUrl;
    public string aboutUrl;
    /// <summary>Enciphered access key of the recognition service.</summary>
    public string ork;
    /// <summary>Enciphered secret key of the recognition service.</summary>
    public string ors;
}
