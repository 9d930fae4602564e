using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light shining along its object's −z (directional and spot) or from its position (point and spot).
/// The back end lights materials of the lit shader with the enabled lights of active objects: colour ×
/// intensity, a point or spot light fading out towards its range, a spot light inside its cone.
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
