using System.Globalization;
using System.Numerics;

namespace Zuv.Engine.Logging;

/// <summary>The engine's text form of vectors in log lines: "(x, y)" with two decimals, invariant culture.</summary>
public static class TextForm
{
    public static string Of(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00})");

    /// <summary>An integer pair such as a resolution: "(1080, 2400)".</summary>
    public static string Of(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");

    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
