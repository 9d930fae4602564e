namespace Zuv.Engine.Json;

/// <summary>Marks a field that the app fills at run time: the JSON reader never fills it from a document.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonSkipAttribute : Attribute
{
}
