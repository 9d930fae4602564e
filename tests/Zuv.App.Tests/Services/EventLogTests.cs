using App.Main;
using Zuv.Engine.Analytics;
using Zuv.Engine.Logging;

namespace Zuv.App.Tests.Services;

public class EventLogTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-analytics-").FullName;
    readonly AnalyticsClient _saved = AnalyticsClient.Default;
    readonly AnalyticsClient _client;

    public EventLogTests()
    {
        _client = new AnalyticsClient { FilePath = Path.Combine(_dir, "analytics.jsonl") };
        AnalyticsClient.Default = _client;
    }

    public void Dispose()
    {
        AnalyticsClient.Default = _saved;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_report_logs_one_line_and_sends_one_event_with_four_parameters()
    {
        using var log = Log.Capture();
        using var host = new Zuv.Engine.Hosting.HeadlessHost();
        EventLog.Initialize();
        // sent before the dependency check has answered
        EventLog.SendEvent(EventLog.GA_CMN_CATEGORY_ZUV, EventLog.GA_CMN_ACTION_NEW_TARGET, "target-1", null);
        EventLog.SendEvent("Poster", "Tap", "target-1", "");

        Assert.Equal(new[]
        {
            "[EventLog] SendEvent : category = Common zuv, action = OnNewTargetFound, label = target-1, value = ",
            "[EventLog] SendEvent : category = Poster, action = Tap, label = target-1, value = ",
        }, log.Lines.Where(l => l.Contains("SendEvent")));
        var sent = _client.Sent;
        Assert.Equal(2, sent.Count);
        Assert.All(sent, e => Assert.Equal("zuv_event", e.Name));
        Assert.Equal(new[] { "zuv_ga_category", "zuv_ga_action", "zuv_ga_label", "zuv_ga_value" }, sent[0].Parameters.Select(p => p.Name));
        Assert.Equal(new string?[] { "Common zuv", "OnNewTargetFound", "target-1", null }, sent[0].Parameters.Select(p => p.Value));
        Assert.Equal("", sent[1].Parameters[3].Value); // empty text, not absent

        var lines = File.ReadAllLines(_client.FilePath!);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"zuv_ga_label\":\"target-1\"", lines[0]);
        Assert.DoesNotContain("zuv_ga_value", lines[0]);

        // the check's answer is logged on the main thread, in a later frame
        Assert.DoesNotContain(log.Lines, l => l.Contains("DependencyStatus"));
        host.StepUntil(() => log.Lines.Any(l => l.Contains("DependencyStatus")), 100_000, "the dependency check never answered");
        Assert.Contains("<color=orange>[EventLog] DependencyStatus=Available</color>", log.Lines);
    }
}
