namespace App.Main;

/// <summary>A caution notice: the picture shown at start unless the user asked not to see it again.</summary>
public class Caution
{
    public string os;
    public string lang;
    public string imageUrl;
}
