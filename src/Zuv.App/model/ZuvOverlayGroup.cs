namespace App.Main;

/// <summary>The overlays of one Wi-Fi group, swapped into the canvas while the group is active.</summary>
public class ZuvOverlayGroup : ZuvMetaBase
{
    public string groupId;
    public ZuvOverlay[] overlays;
}
