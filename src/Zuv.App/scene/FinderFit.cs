using System.Numerics;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// Keeps the scan finder square and clear of the bars when the window is resized or turned: its side is
/// the largest that fits the free height between the bars (and most of the width), within limits.
/// </summary>
public sealed class FinderFit : Component
{
    // The bars take 180 (top) and 300 (bottom); the hint under the finder 132; 40 keeps a gap.
    public float MaxSide = 760, MinSide = 240, TakenHeight = 180 + 300 + 132 + 40, WidthShare = 0.72f;
    /// <summary>The finder's centre above the screen's centre that puts the finder and its hint midway between the bars.</summary>
    public float CentreY = (300 - 180) / 2f + 132 / 2f;

    protected override void OnLateFrame()
    {
        if (RectTransform is not { } rect || Transform.Parent is not RectTransform parent) return;
        var size = parent.Size;
        float side = Math.Clamp(MathF.Min(size.X * WidthShare, size.Y - TakenHeight), MinSide, MaxSide);
        if (rect.SizeDelta.X != side) rect.SizeDelta = new Vector2(side, side);
        if (rect.AnchoredPosition.Y != CentreY) rect.AnchoredPosition = new Vector2(0, CentreY);
    }
}
