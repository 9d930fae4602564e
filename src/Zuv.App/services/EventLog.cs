using Zuv.Engine.Analytics;
using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>The only way the app reports analytics: every report is one "zuv_event" with four text parameters.</summary>
public static class EventLog
{
    public static readonly string GA_CMN_CATEGORY_ZUV = "Common zuv";
    public static readonly string GA_CMN_ACTION_NEW_TARGET = "OnNewTargetFound";

    public static void Initialize()
    {
        var client = AnalyticsClient.Default;
        client.SetAnalyticsCollectionEnabled(true);
        // The check answers from another thread; its one log line is written on the main thread
        // when there is a frame loop, so the log's order does not depend on thread timing.
        var scheduler = SynchronizationContext.Current is Zuv.Engine.Frames.FrameSynchronizationContext
            ? TaskScheduler.FromCurrentSynchronizationContext()
            : TaskScheduler.Default;
        client.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
                Log.Info("<color=orange>[EventLog] DependencyStatus=" + status + "</color>");
            else
                Log.Error("[EventLog] Could not resolve all analytics dependencies: " + status);
        }, scheduler);
    }

    public static void SendEvent(string category, string action, string label, string value)
    {
        Log.Info("[EventLog] SendEvent : category = " + category + ", action = " + action + ", label = " + label + ", value = " + value);
        AnalyticsClient.Default.LogEvent("zuv_event", new[]
        {
            new AnalyticsParameter("zuv_ga_category", category),
            new AnalyticsParameter("zuv_ga_action", action),
            new AnalyticsParameter("zuv_ga_label", label),
            new AnalyticsParameter("zuv_ga_value", value),
        });
    }
}
