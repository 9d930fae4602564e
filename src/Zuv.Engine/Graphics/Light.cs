using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light of a model, shining along its object's −z (directional and spot). The drawing back end
/// draws unlit, so a light is kept for what the scene reads and switches: its kind, colour and enabled flag.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1;
    /// <summary>Distance at which a point or spot light ends; infinite when not set.</summary>
    public float Range { get; set; } = float.PositiveInfinity;
    /// <summary>Spot cone half angles in degrees.</summary>
    public float InnerConeAngle { get; set; }
    public float OuterConeAngle { get; set; } = 45;
}
