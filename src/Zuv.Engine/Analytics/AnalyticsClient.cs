using System.Text.Json;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Analytics;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableOther }

public readonly record struct AnalyticsParameter(string Name, string? Value);

public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>
/// The analytics client: events are appended as JSON lines to "analytics.jsonl" in the data
/// folder (while collection is on) and kept in memory for the session.
/// </summary>
public sealed class AnalyticsClient
{
    readonly List<AnalyticsEvent> _sent = new();

    /// <summary>The current world's client.</summary>
    public static AnalyticsClient Default
    {
        get => DevicePlatform.Current.Analytics;
        set => DevicePlatform.Current.Analytics = value;
    }

    public bool CollectionEnabled { get; private set; }
    /// <summary>Where events go; null writes to the data folder.</summary>
    public string? FilePath { get; set; }

    public IReadOnlyList<AnalyticsEvent> Sent { get { lock (_sent) return _sent.ToArray(); } }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Checks that events can be stored. The check is quick, so the task is already complete;
    /// its continuation still runs when its scheduler gets to it.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        try
        {
            var path = ResolvePath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return Task.FromResult(DependencyStatus.Available);
        }
        catch (UnauthorizedAccessException) { return Task.FromResult(DependencyStatus.UnavailablePermission); }
        catch (Exception) { return Task.FromResult(DependencyStatus.UnavailableOther); }
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var e = new AnalyticsEvent(name, parameters.ToArray());
        lock (_sent) _sent.Add(e);
        if (!CollectionEnabled) return;
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object?>
            {
                ["time"] = Platform.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                ["event"] = name,
                ["params"] = parameters.Where(p => p.Value != null).ToDictionary(p => p.Name, p => p.Value),
            });
            var path = ResolvePath();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (_sent) File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex)
        {
            Log.Warning("[Analytics] event not stored: " + ex.Message);
        }
    }

    string ResolvePath() => FilePath ?? Path.Combine(Platform.DataFolder, "analytics.jsonl");
}
