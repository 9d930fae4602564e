namespace App.Main;

/// <summary>A condition on the connected network that makes its group active.</summary>
public class WifiCondition : ZuvMetaBase
{
    public string groupId;
    /// <summary>Network name and access point must both match.</summary>
    public NetInfo @and;
    /// <summary>Network name or access point must match.</summary>
    public NetInfo @or;

    public bool IsMatch(string myESSID, string myBSSID)
    {
        if (@and is not null && @and.IsValid())
            return @and.IsMatchEssId(myESSID) && @and.IsMatchBssId(myBSSID);
        if (@or is not null && @or.IsValid())
            return @or.IsMatchEssId(myESSID) || @or.IsMatchBssId(myBSSID);
        return false;
    }
}
