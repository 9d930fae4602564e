/*
 * Pins down how JsonReader fills the public fields of a plain class from JSON text. Most tests
 * pass a literal through the Read helper and compare the resulting Doc with what a fresh one
 * holds. Those that care about diagnostics open a Log.Capture before reading, because only lines
 * logged while it is open are seen. Together they separate three outcomes: a value that doesn't
 * fit is dropped with a warning, a field that can't be filled is passed over silently, and a text
 * that isn't a JSON object throws.
 */
using System.Numerics;
using System.Text.Json;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// The target type covers the shapes the reader handles (scalars, a nested record, arrays, a
    /// list) next to three it must leave alone: a skipped field, a Vector2 and a readonly field.
    /// Fields with initialisers show whether the reader overwrote a default.
    /// </summary>
    public class Doc
    {
        public string text;
        public bool flag;
        public int count;
        public float ratio;
        public Inner inner;
        public Inner[] items;
        public List<string> names;
        public string[] tags;
        public string preset = "ctor";
        [JsonSkip] public string runtime = "run-time";
        public Vector2 size = Vector2.One;
        public readonly string fixedText = "fixed";
    }

    public class Inner
    {
        public string id;
        public Inner[] children;
    }

    /// <summary>
    /// The null-forgiving mark holds only for texts with an object at the top; an empty text or a
    /// JSON null yields null and is tested through JsonReader directly.
    /// </summary>
    static Doc Read(string json) => JsonReader.Read<Doc>(json)!;

    /// <summary>
    /// Key matching is case-sensitive, so "Text" counts as an unknown key and the field stays null,
    /// just as when the key is absent.
    /// </summary>
    [Theory]
    [InlineData("""{"text":""}""", "")]
    [InlineData("""{"text":"a"}""", "a")]
    [InlineData("""{}""", null)]
    [InlineData("""{"text":null}""", null)]
    [InlineData("""{"Text":"a"}""", null)]
    public void Text_keeps_missing_distinct_from_empty(string json, string? expected)
        => Assert.Equal(expected, Read(json).text);

    /// <summary>
    /// A null array is reported as -1, since 0 already means an array that was present but empty.
    /// </summary>
    [Theory]
    [InlineData("""{"tags":[]}""", 0)]
    [InlineData("""{"tags":["a","b"]}""", 2)]
    [InlineData("""{}""", -1)]
    [InlineData("""{"tags":null}""", -1)]
    public void Array_keeps_missing_distinct_from_empty(string json, int expectedLength)
        => Assert.Equal(expectedLength, Read(json).tags?.Length ?? -1);

    /// <summary>
    /// Each row gives one field a value of the wrong kind and omits the others, so exactly one
    /// warning is due and it must name type and field, as in "Doc.count". The number 1.5 is refused
    /// for an int, not rounded.
    /// </summary>
    [Theory]
    [InlineData("""{"text":5}""", "Doc.text")]
    [InlineData("""{"flag":"true"}""", "Doc.flag")]
    [InlineData("""{"count":1.5}""", "Doc.count")]
    [InlineData("""{"ratio":"2"}""", "Doc.ratio")]
    [InlineData("""{"inner":[]}""", "Doc.inner")]
    [InlineData("""{"items":{}}""", "Doc.items")]
    [InlineData("""{"names":"a"}""", "Doc.names")]
    public void Value_of_another_type_leaves_the_default_and_warns_with_the_field(string json, string field)
    {
        using var cap = Log.Capture();
        var doc = Read(json);
        var fresh = new Doc();
        Assert.Equal((fresh.text, fresh.flag, fresh.count, fresh.ratio), (doc.text, doc.flag, doc.count, doc.ratio));
        Assert.Null(doc.inner);
        Assert.Null(doc.items);
        Assert.Null(doc.names);
        var warning = Assert.Single(cap.Warnings);
        Assert.Contains(field, warning);
    }

    [Fact]
    public void Scalars_of_their_own_type_are_read()
    {
        var doc = Read("""{"flag":true,"count":-3,"ratio":2.5,"names":["x"]}""");
        Assert.Equal((true, -3, 2.5f), (doc.flag, doc.count, doc.ratio));
        Assert.Equal(["x"], doc.names);
    }

    /// <summary>
    /// The null for preset leaves "ctor" standing, because a null doesn't overwrite an initialiser.
    /// The check is on Lines, not Warnings, so a message at another level would fail it too.
    /// </summary>
    [Fact]
    public void Unknown_keys_skipped_and_unreadable_fields_are_never_filled_and_warn_nothing()
    {
        using var cap = Log.Capture();
        var doc = Read("""{"unknown":{"a":[1]},"runtime":"doc","size":"3,4","fixedText":"doc","preset":null}""");
        Assert.Equal(("run-time", Vector2.One, "fixed", "ctor"), (doc.runtime, doc.size, doc.fixedText, doc.preset));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// Of the four children, "a" and "b" survive: the null is dropped silently and 7 is dropped
    /// with a warning. The index in a warning is the position in the document, hence children[3]
    /// although the result holds only two. An empty children array stays empty, while a missing one
    /// stays null.
    /// </summary>
    [Fact]
    public void Nested_records_and_arrays_are_read_and_bad_elements_are_left_out()
    {
        using var cap = Log.Capture();
        var doc = Read("""
            {"inner":{"id":"root","children":[{"id":"a","children":[]},null,{"id":"b"},7]},
             "items":[{"id":"i1"},"x",{"id":"i2"}]}
            """);
        Assert.Equal("root", doc.inner.id);
        Assert.Equal(["a", "b"], doc.inner.children.Select(c => c.id));
        Assert.Empty(doc.inner.children[0].children);
        Assert.Null(doc.inner.children[1].children);
        Assert.Equal(["i1", "i2"], doc.items.Select(i => i.id));
        Assert.Equal(2, cap.Warnings.Count);
        Assert.Contains("Inner.children[3]", cap.Warnings[0]);
        Assert.Contains("Doc.items[1]", cap.Warnings[1]);
    }

    static string Repeated(string value, int count) => string.Join(",", Enumerable.Repeat(value, count));

    /// <summary>
    /// Pairs a document with the fragments its warnings must contain, in order. A kind gets five
    /// full lines, and the counts follow after those of the whole document: with 8 numbers and 7
    /// strings that is 5 + 5 lines, then "3 more" and "2 more", 12 in all.
    /// </summary>
    public static TheoryData<string, string[]> Floods => new()
    {
        // A million numbers where records belong: the first few warn, then one line counts the rest.
        { "{\"items\":[" + Repeated("1", 1_000_000) + "]}", ["Doc.items[0]", "Doc.items[1]", "Doc.items[2]", "Doc.items[3]", "Doc.items[4]", "Doc.items: 999995 more"] },
        // Two kinds in one list are counted apart.
        { "{\"items\":[" + Repeated("1", 8) + "," + Repeated("\"x\"", 7) + "]}",
            ["Doc.items[0]", "Doc.items[1]", "Doc.items[2]", "Doc.items[3]", "Doc.items[4]", "Doc.items[8]", "Doc.items[9]", "Doc.items[10]", "Doc.items[11]", "Doc.items[12]", "Doc.items: 3 more", "Doc.items: 2 more"] },
        // A bad field in many records is one kind.
        { "{\"items\":[" + Repeated("{\"id\":5}", 100_000) + "]}", ["Inner.id", "Inner.id", "Inner.id", "Inner.id", "Inner.id", "Inner.id: 99995 more"] },
        // Few enough: every one is written, and no count.
        { "{\"items\":[" + Repeated("1", 5) + "]}", ["Doc.items[0]", "Doc.items[1]", "Doc.items[2]", "Doc.items[3]", "Doc.items[4]"] },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Repeated_warnings_of_one_kind_are_bounded_with_a_count(string json, string[] expected)
    {
        using var cap = Log.Capture();
        Read(json);
        // Comparing the count of all lines first proves that nothing else was logged, and so that
        // the index into Warnings matches the index into expected.
        Assert.Equal(expected.Length, cap.Lines.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], cap.Warnings[i]);
    }

    [Fact]
    public void Each_document_has_its_own_bound()
    {
        using var cap = Log.Capture();
        Read("{\"text\":5}");
        Read("{\"text\":5}");
        Assert.Equal(2, cap.Warnings.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData(" null ")]
    public void No_document_gives_null(string? text) => Assert.Null(JsonReader.Read<Doc>(text));

    /// <summary>
    /// A single space throws although an empty text gives null. ThrowsAny is needed because
    /// System.Text.Json raises a type derived from JsonException for malformed text.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("""{"text":"a",}""")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData(" ")]
    public void Invalid_json_or_a_document_that_is_not_an_object_throws(string text)
        => Assert.ThrowsAny<JsonException>(() => JsonReader.Read<Doc>(text));
}
