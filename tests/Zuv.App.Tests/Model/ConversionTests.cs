/*
 * Runs ZuvMetaBase's text conversions against fixture rows of input, default and expected result.
 * Cases is shared by the scalar and vector tests, which pass the name of their fixture section;
 * lists have their own source and test because identity matters there. Results are compared in the
 * text form made by Show, and a log capture around each conversion must stay empty.
 */
using App.Main;
using System.Text.Json;
using Zuv.Engine.Logging;
using static Zuv.App.Tests.Model.Fixture;

namespace Zuv.App.Tests.Model;

/// <summary>The lenient conversions, case by case from conversions.json; none of them may log.</summary>
public class ConversionTests
{
    static readonly ZuvMetaBase Meta = new();

    public static TheoryData<string?, string, string> Cases(string op)
    {
        var data = new TheoryData<string?, string, string>();
        foreach (var c in Load("conversions.json").GetProperty(op).EnumerateArray())
            data.Add(c.Text("s"), c.Text("default")!, c.Text("want")!);
        return data;
    }

    public static TheoryData<string?, string> ListCases()
    {
        var data = new TheoryData<string?, string>();
        foreach (var c in Load("conversions.json").GetProperty("ToIntList").EnumerateArray())
        {
            var want = c.GetProperty("want");
            // A string in the fixture means the fallback is expected; an array is written in the
            // form Show gives a list, such as "[1,2]".
            data.Add(c.Text("s"), want.ValueKind == JsonValueKind.String ? "default" : "[" + string.Join(",", want.EnumerateArray().Select(x => x.GetInt32())) + "]");
        }
        return data;
    }

    /// <summary>
    /// The conversion is passed as a delegate so that it runs while the capture is open; a value
    /// converted beforehand would hide its log lines.
    /// </summary>
    static void Silently(string want, Func<object> convert)
    {
        using var cap = Log.Capture();
        Assert.Equal(want, Show(convert()));
        Assert.Empty(cap.Lines);
    }

    [Theory, MemberData(nameof(Cases), "ToFloat")]
    public void ToFloat(string? s, string def, string want) => Silently(want, () => Meta.ToFloat(s, Float(def)));

    [Theory, MemberData(nameof(Cases), "ToInt")]
    public void ToInt(string? s, string def, string want) => Silently(want, () => Meta.ToInt(s, int.Parse(def)));

    [Theory, MemberData(nameof(Cases), "ToBool")]
    public void ToBool(string? s, string def, string want) => Silently(want, () => Meta.ToBool(s, def == "true"));

    [Theory, MemberData(nameof(Cases), "ToVector2")]
    public void ToVector2(string? s, string def, string want) => Silently(want, () => Meta.ToVector2(s, Vec2(def)));

    /// <summary>
    /// The row's text becomes the x part and a fixed 1 the y part, so a null text is converted as
    /// ",1".
    /// </summary>
    [Theory, MemberData(nameof(Cases), "DivisionChain")]
    public void Division_chain(string? s, string def, string want)
        => Silently(want, () => Meta.ToVector2(s + ",1", Vec2(def)));

    [Theory, MemberData(nameof(Cases), "ToVector3")]
    public void ToVector3(string? s, string def, string want) => Silently(want, () => Meta.ToVector3(s, Vec3(def)));

    [Theory, MemberData(nameof(ListCases))]
    public void ToIntList(string? s, string want)
    {
        // Comparing references tells the caller's own list, handed back as the fallback, from a
        // new list with equal contents.
        var fallback = new List<int> { -1 };
        using var cap = Log.Capture();
        var list = Meta.ToIntList(s, fallback);
        if (want == "default") Assert.Same(fallback, list);
        else
        {
            Assert.NotSame(fallback, list);
            Assert.Equal(want, Show(list));
        }
        Assert.Empty(cap.Lines);
    }
}
