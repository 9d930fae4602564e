using App.Main;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Zuv.App.Tests.Model;

/// <summary>Reads the JSON fixtures beside these tests and writes values in one comparable text form.</summary>
static class Fixture
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Read(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Model", "Fixtures", name));

    public static JsonElement Load(string name)
    {
        using var doc = JsonDocument.Parse(Read(name));
        return doc.RootElement.Clone();
    }

    /// <summary>The string under the key; null when the key is absent or JSON null.</summary>
    public static string? Text(this JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static JsonElement? Child(this JsonElement e, string key)
        => e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    public static string[]? Texts(this JsonElement e, string key)
        => e.Child(key) is { } a ? a.EnumerateArray().Select(x => x.GetString()!).ToArray() : null;

    public static float Float(string s) => float.Parse(s, NumberStyles.Float, Inv);

    public static Vector2 Vec2(string s) { var p = s.Split(','); return new(Float(p[0]), Float(p[1])); }

    public static Vector3 Vec3(string s) { var p = s.Split(','); return new(Float(p[0]), Float(p[1]), Float(p[2])); }

    /// <summary>Floats round-trip ("Infinity", "NaN" included), vectors as x,y(,z), enumerations as their number.</summary>
    public static string? Show(object? value) => value switch
    {
        null => null,
        float f => f.ToString("R", Inv),
        bool b => b ? "true" : "false",
        Vector2 v => Show(v.X) + "," + Show(v.Y),
        Vector3 v => Show(v.X) + "," + Show(v.Y) + "," + Show(v.Z),
        Enum e => Convert.ToInt32(e, Inv).ToString(Inv),
        IEnumerable<int> list => "[" + string.Join(",", list) + "]",
        IFormattable f => f.ToString(null, Inv),
        _ => value.ToString(),
    };
}
