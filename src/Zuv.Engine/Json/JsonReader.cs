using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Json;

/// <summary>
/// Fills plain records from JSON text: each key fills the public instance field of exactly that
/// name (case-sensitive). A missing key or JSON null leaves the field as the constructor left it,
/// so a missing text stays distinct from "" and a missing array from []. A value of another JSON
/// type is also left out, with a warning naming the field. Keys that name no field are ignored,
/// and fields marked <see cref="JsonSkipAttribute"/> are never filled. Of the warnings of one kind
/// (the same field, expected and found type) one document writes the first few, then one line with the count.
/// Field types: string, bool, int, long, float, double, records (classes with a parameterless
/// constructor), and arrays or lists of those. Fields of other types are left alone.
/// </summary>
public static class JsonReader
{
    static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();

    /// <summary>How many warnings of one kind a document writes before it only counts them.</summary>
    public const int WarningsPerKind = 5;

    /// <summary>The record read from the text; null for an empty text or a JSON null.
    /// Invalid JSON, or a document that is not an object, throws <see cref="JsonException"/>.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"A {typeof(T).Name} document must be a JSON object, not {root.ValueKind}.");
        var warnings = new Warnings();
        try { return (T)PlanOf(typeof(T)).Fill(root, warnings); }
        finally { warnings.WriteCounts(); }
    }

    /// <summary>The warnings of one document: a hostile one may hold millions of bad values.</summary>
    sealed class Warnings
    {
        // Kinds in the order first met, with how many of each were met.
        readonly Dictionary<(string field, string what), int> _seen = new();

        public void Add(string field, string what, Func<string> line)
        {
            _seen.TryGetValue((field, what), out int n);
            _seen[(field, what)] = ++n;
            if (n <= WarningsPerKind) Log.Warning(line());
        }

        public void WriteCounts()
        {
            foreach (var ((field, what), n) in _seen)
                if (n > WarningsPerKind)
                    Log.Warning($"[JsonReader] {field}: {(n - WarningsPerKind).ToString(System.Globalization.CultureInfo.InvariantCulture)} more like this ({what}), not written");
        }
    }

    static RecordPlan PlanOf(Type type) => Plans.GetOrAdd(type, t => new RecordPlan(t));

    /// <summary>How to read one value of a field's type; null when the type is not readable.</summary>
    abstract class ValueReader
    {
        public abstract bool TryRead(JsonElement e, Warnings warnings, out object? value);
        public abstract string Expected { get; }

        /// <param name="owner">Record and field name, for warnings about list elements.</param>
        public static ValueReader? For(Type type, string owner)
        {
            if (type == typeof(string)) return new Scalar(JsonValueKind.String, e => e.GetString(), "a string");
            if (type == typeof(bool)) return new BoolReader();
            if (type == typeof(int)) return new Scalar(JsonValueKind.Number, e => e.TryGetInt32(out var v) ? v : null, "an integer");
            if (type == typeof(long)) return new Scalar(JsonValueKind.Number, e => e.TryGetInt64(out var v) ? v : null, "an integer");
            if (type == typeof(float)) return new Scalar(JsonValueKind.Number, e => e.TryGetSingle(out var v) ? v : null, "a number");
            if (type == typeof(double)) return new Scalar(JsonValueKind.Number, e => e.TryGetDouble(out var v) ? v : null, "a number");
            if (type.IsArray && type.GetArrayRank() == 1)
                return For(type.GetElementType()!, owner) is { } elem ? new ListReader(type.GetElementType()!, elem, asArray: true, owner) : null;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return For(type.GetGenericArguments()[0], owner) is { } elem ? new ListReader(type.GetGenericArguments()[0], elem, asArray: false, owner) : null;
            if (type.IsClass && !type.IsAbstract && type != typeof(object) && !typeof(IEnumerable).IsAssignableFrom(type)
                && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
                return new RecordReader(type);
            return null;
        }
    }

    sealed class Scalar(JsonValueKind kind, Func<JsonElement, object?> get, string expected) : ValueReader
    {
        public override string Expected => expected;
        public override bool TryRead(JsonElement e, Warnings warnings, out object? value)
        {
            value = e.ValueKind == kind ? get(e) : null;
            return value is not null;
        }
    }

    sealed class BoolReader : ValueReader
    {
        public override string Expected => "a boolean";
        public override bool TryRead(JsonElement e, Warnings warnings, out object? value)
        {
            value = e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null };
            return value is not null;
        }
    }

    sealed class RecordReader(Type type) : ValueReader
    {
        public override string Expected => "an object";
        public override bool TryRead(JsonElement e, Warnings warnings, out object? value)
        {
            value = e.ValueKind == JsonValueKind.Object ? PlanOf(type).Fill(e, warnings) : null;
            return value is not null;
        }
    }

    /// <summary>Arrays and lists. An element that is null or of another type is left out, so readers
    /// of a list never meet a null entry; one of another type is also reported.</summary>
    sealed class ListReader(Type elementType, ValueReader element, bool asArray, string owner) : ValueReader
    {
        public override string Expected => "an array";

        public override bool TryRead(JsonElement e, Warnings warnings, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return false;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (element.TryRead(item, warnings, out var v)) list.Add(v);
                else if (item.ValueKind != JsonValueKind.Null)
                {
                    int at = index;
                    var got = Kind(item);
                    warnings.Add(owner, "expected " + element.Expected + ", got " + got,
                        () => $"[JsonReader] {owner}[{at}]: expected {element.Expected}, got {got}; left out");
                }
                index++;
            }
            if (asArray)
            {
                var array = Array.CreateInstance(elementType, list.Count);
                list.CopyTo(array, 0);
                value = array;
            }
            else value = list;
            return true;
        }
    }

    sealed class RecordPlan
    {
        readonly Type _type;
        readonly Dictionary<string, (FieldInfo field, ValueReader reader)> _fields = new(StringComparer.Ordinal);

        public RecordPlan(Type type)
        {
            _type = type;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(JsonSkipAttribute), inherit: true)) continue;
                var reader = ValueReader.For(f.FieldType, type.Name + "." + f.Name);
                if (reader is null) continue;
                _fields[f.Name] = (f, reader);
            }
        }

        public object Fill(JsonElement obj, Warnings warnings)
        {
            var record = Activator.CreateInstance(_type, nonPublic: true)!;
            foreach (var member in obj.EnumerateObject())
            {
                if (!_fields.TryGetValue(member.Name, out var slot)) continue;
                var value = member.Value;
                if (value.ValueKind == JsonValueKind.Null) continue;
                if (slot.reader.TryRead(value, warnings, out var v)) slot.field.SetValue(record, v);
                else
                {
                    var field = _type.Name + "." + slot.field.Name;
                    var what = "expected " + slot.reader.Expected + ", got " + Kind(value);
                    warnings.Add(field, what, () => $"[JsonReader] {field}: {what}; left at default");
                }
            }
            return record;
        }
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };
}
