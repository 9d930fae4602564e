namespace App.Main;

/// <summary>The app configuration's settings entry for one OS and language.</summary>
public class Setting
{
}
