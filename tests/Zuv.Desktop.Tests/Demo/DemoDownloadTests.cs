/*
 * Steps the whole app through a first look at the poster, which downloads its files, and a second
 * look, which must find them in the cache. The caution preference and the scripted look are set
 * before the first step, so no notice waits for a tap and the camera turns to picture 1 after one
 * second.
 */
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Device;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The whole app against the embedded demo, headless: a recognised picture's files reach the cache and its content plays.</summary>
public sealed class DemoDownloadTests
{
    [Fact]
    public void The_poster_recognised_in_the_demo_is_downloaded_into_the_cache_and_plays_and_a_second_look_uses_the_cache()
    {
        using var app = AppHarness.Start(p => p.PermissionPolicy = PermissionPolicy.Granted);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        LookAtScript.Add(app.World, "1@1");

        app.StepUntilState<AppController.PlayState>(3000);
        var meta = app.Controller.ZuvContent.ZuvMetaData;
        var folder = Path.Combine(app.DataFolder, "zuvmerol", meta.vuforiaInfo.targetId);
        foreach (var cache in meta.activeCaches)
        {
            var file = Path.Combine(folder, cache.name);
            Assert.True(new FileInfo(file).Length > 0, file + " is missing or empty");
            // The stamp lies beside the file under its name without the extension: a.png has its
            // timestamp in a. Two entries that differ only in extension would share one stamp.
            Assert.Equal(cache.timestamp, File.ReadAllText(Path.Combine(folder, Path.GetFileNameWithoutExtension(cache.name))));
        }
        Assert.Empty(Directory.GetFiles(folder, ".dl-*"));
        Assert.Contains("[DownloadState] コンテンツをダウンロードします。", app.LogLines);
        Assert.False(app.Controller.UI.ZuvMainPanel.Loading.ActiveSelf);
        Assert.Equal("Loading...\n100%", app.Controller.UI.ZuvMainPanel.LblProgress.Text);
        Assert.True(app.Log.Errors.Count == 0, string.Join("\n", app.Log.Errors));

        // Closed and found again: the stamps are current, so nothing is fetched.
        app.Tap("btn_Close");
        // Waiting for the scan first matters: straight after the tap the app may still be in
        // PlayState, and the next wait would end at once.
        app.StepUntilState<AppController.ScanState>();
        app.StepUntilState<AppController.PlayState>(3000);
        Assert.Contains("[DownloadState] ダウンロードをスキップします。", app.LogLines);
    }
}
