using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace App.Main;

/// <summary>
/// Base of the target-metadata records. Every scalar of those documents is stored as text and
/// converted on each read; a text that does not convert gives the caller's default. These
/// conversions never throw and never log. Numbers are read in the invariant culture, so a
/// device set to a comma-decimal language reads "2.5" as 2.5.
/// </summary>
public class ZuvMetaBase
{
    private static readonly Regex myRegex = new Regex(@"^[0-9./\s]*$");

    const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    static CultureInfo Culture => CultureInfo.InvariantCulture;

    public ZuvMetaBase()
    {
    }

    public float ToFloat(string s, float defaultVal)
        => float.TryParse(s, FloatStyle, Culture, out var v) ? v : defaultVal;

    public int ToInt(string s, int defaultVal)
        => int.TryParse(s, NumberStyles.Integer, Culture, out var v) ? v : defaultVal;

    public bool ToBool(string s, bool defaultVal)
        => bool.TryParse(s, out var v) ? v : defaultVal;

    /// <summary>"x,y", each part a number or a division chain such as "1920/2"; a part that does
    /// not evaluate falls back to its own component of the default.</summary>
    public Vector2 ToVector2(string s, Vector2 defaultVal)
    {
        if (string.IsNullOrEmpty(s)) return defaultVal;
        var parts = s.Split(',');
        if (parts.Length != 2) return defaultVal;
        if (!IsCalculatableFloat(parts[0]) || !IsCalculatableFloat(parts[1])) return defaultVal;
        return new Vector2(ToCalculatableFloat(parts[0], defaultVal.X), ToCalculatableFloat(parts[1], defaultVal.Y));
    }

    /// <summary>"x,y,z" of plain numbers; anything else gives the whole default.</summary>
    public Vector3 ToVector3(string s, Vector3 defaultVal)
    {
        if (string.IsNullOrEmpty(s)) return defaultVal;
        var parts = s.Split(',');
        if (parts.Length != 3) return defaultVal;
        if (!float.TryParse(parts[0], FloatStyle, Culture, out var x)
            || !float.TryParse(parts[1], FloatStyle, Culture, out var y)
            || !float.TryParse(parts[2], FloatStyle, Culture, out var z))
            return defaultVal;
        return new Vector3(x, y, z);
    }

    /// <summary>The integers of a comma-separated text, in order; items that are not integers are
    /// skipped. With none, the default list itself is returned (not a copy).</summary>
    public List<int> ToIntList(string s, List<int> defaultVal)
    {
        if (s is null) return defaultVal;
        var list = new List<int>();
        foreach (var part in s.Split(','))
            if (int.TryParse(part, NumberStyles.Integer, Culture, out var v)) list.Add(v);
        return list.Count == 0 ? defaultVal : list;
    }

    private bool IsFloat(string s) => float.TryParse(s, FloatStyle, Culture, out _);

    private bool IsCalculatableFloat(string str)
        => IsFloat(str) || (str is not null && myRegex.IsMatch(str));

    /// <summary>Evaluates "a/b/c..." left to right in float arithmetic; empty parts after the
    /// first are skipped. Division by zero gives an infinity or NaN, which callers must guard.</summary>
    private float ToCalculatableFloat(string str, float defaultVal)
    {
        if (!IsCalculatableFloat(str)) return defaultVal;
        var parts = str.Split('/');
        if (string.IsNullOrWhiteSpace(parts[0])) return defaultVal;
        if (!float.TryParse(parts[0].Trim(), FloatStyle, Culture, out var result)) return defaultVal;
        for (int i = 1; i < parts.Length; i++)
        {
            var part = parts[i].Trim();
            if (part.Length == 0) continue;
            if (!float.TryParse(part, FloatStyle, Culture, out var divisor)) return defaultVal;
            result /= divisor;
        }
        return result;
    }
}
