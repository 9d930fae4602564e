using App.Main;
using Zuv.Engine.Device;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>
/// The whole road of each demo target on the composed app, headless, against the demo's real server
/// and a fresh data folder: the caution notice dismissed, scanning, recognition, the download into the
/// cache, playback, a tap event, a photo, closing, and the kept target found again without a cloud
/// query, its document fetched again and none of its content files.
/// </summary>
public sealed class DemoEndToEndTests
{
    /// <summary>A target of the demo: its key, names, the files its content needs (in the cache, under
    /// the Wi-Fi group the demo's network picks), the object a tap goes to (an overlay, or the robot's body) and the analytics action it sends.</summary>
    public sealed record Target(int Key, string Name, string Id, string Title, string Group, string[] Files, string Tapped, string TapAction);

    public static TheoryData<Target> Targets => new()
    {
        new Target(1, "poster", "demo-poster-0001", "Demo Poster", "", ["title.png", "star.png", "banner.png", "finder.png"], "2", "Open Finder"),
        new Target(2, "card", "demo-card-0001", "Demo Card", "", ["photo.png", "chime.mp3", "clip.mp4", "robot.glb"], "Body", "Robot Jump"),
        new Target(3, "ticket", "demo-ticket-0001", "Demo Ticket", "lobby", ["sprite.mp4", "photo.png", "selfie.png", "back.png", "switch.png", "lobby.png"], "5", "Switch Camera"),
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_demo_road_of_each_target_from_the_caution_notice_to_finding_it_again(Target target)
    {
        using var app = AppHarness.Start(p =>
        {
            p.PermissionPolicy = PermissionPolicy.Granted;
            p.PicturesFolderOverride = Path.Combine(p.DataFolder, "Pictures");
        });
        var server = app.Demo!.Server;

        // Start-up: the caution notice of a fresh data folder, dismissed with its button.
        app.StepUntil(() => app.Controller.UI.Caution.SceneObject.ActiveSelf, 900, "the caution notice never showed");
        app.Tap("btn_CautionOK");
        app.StepUntilState<AppController.ScanState>(900);

        // Recognition and download: the camera on the picture, the content's files into the cache.
        app.PointCameraAt(target.Key);
        app.StepUntilState<AppController.PlayState>(1800);
        var folder = Path.Combine(app.DataFolder, "zuvmerol", target.Id, target.Group);
        Assert.All(target.Files, f => Assert.True(File.Exists(Path.Combine(folder, f)), $"{f} is not in the cache at {folder}"));
        Assert.All(target.Files, f => Assert.Contains($"GET /content/{target.Name}/{f} 200", server.Served));
        Assert.Single(app.LogLines, l => l.StartsWith($"[ScanState] <color=cyan>OnCloudRecoNewSearchResult</color> TargetName={target.Name}", StringComparison.Ordinal));

        // Playing: a tap on an overlay runs its event, which sends its analytics action.
        app.StepUntil(() => app.FindActive(target.Tapped, app.World.Find("JexCanvas")) is not null, 600, $"overlay {target.Tapped} never played");
        app.Step(30);
        app.Tap(target.Tapped);
        app.StepUntil(() => app.LogLines.Any(l => l.Contains($"action = {target.TapAction}", StringComparison.Ordinal)), 120,
            $"the tap on overlay {target.Tapped} sent no \"{target.TapAction}\"");

        // A photo: the preview opens and closes again, the content plays on.
        app.Tap("btn_Camera");
        app.StepUntil(() => app.FindActive("btn_Save") is not null, 300, "the photo preview never opened");
        app.Tap("btn_ClosePreview");
        app.Step(10);
        Assert.IsType<AppController.PlayState>(app.CurrentState);

        // Closed while the camera looks away: scanning again, the target kept.
        app.PointCameraAt(0);
        app.Step(10);
        app.Tap("btn_Close");
        app.StepUntilState<AppController.ScanState>();
        app.Step(60);
        Assert.IsType<AppController.ScanState>(app.CurrentState);

        // Found again: no cloud query, the document fetched again, none of its content files.
        int searches = app.LogLines.Count(l => l.Contains("OnCloudRecoNewSearchResult", StringComparison.Ordinal));
        int served = server.Served.Count;
        app.PointCameraAt(target.Key);
        app.StepUntilState<AppController.PlayState>(1800);
        Assert.Contains($"[ScanState] <color=cyan>OnTargetFound: {target.Name}</color>", app.LogLines);
        Assert.Equal(searches, app.LogLines.Count(l => l.Contains("OnCloudRecoNewSearchResult", StringComparison.Ordinal)));
        var again = server.Served.Skip(served).ToArray();
        Assert.Contains($"GET /meta/{target.Name}.json 200", again);
        Assert.DoesNotContain(again, r => r.Contains("/content/", StringComparison.Ordinal));
        Assert.True(app.Log.Errors.Count == 0, string.Join("\n", app.Log.Errors));
    }
}
