namespace App.Main;

/// <summary>A maintenance notice: while <see cref="isMaintenance"/> holds, start-up shows the message and ends.</summary>
public class Maintenance
{
    public string os;
    public string lang;
    public bool isMaintenance;
    public string message;
    public string infoUrl;
}
