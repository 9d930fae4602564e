using System.Text.Json;

namespace Zuv.Engine.Json;

/// <summary>Fills plain records from JSON text by exact, case-sensitive field names.</summary>
public static class JsonReader
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>The record read from the text; null for an empty text. Invalid JSON throws.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        return JsonSerializer.Deserialize<T>(text, Options);
    }
}
