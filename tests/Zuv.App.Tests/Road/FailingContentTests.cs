/*
 * Drives the app through one faulty download and its recovery for each fault name in Cases. The
 * switch turns the name into a broken document, registration or folder, the expected error code, a
 * mend action and, for some, an action during the download. All of that is set up before the road
 * starts; then the flow runs from scanning through download to the dialog, back to scanning, and
 * on to playing. The helpers build a good document and alter one thing in it, so that each case
 * fails for its own reason.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.App.Tests.Controllers;
using Zuv.App.Tests.Support;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>
/// A target whose content cannot be read, stored or built ends in the error dialog, never in a
/// loading screen that stays: the dialog's button returns to scanning with no record kept, and the
/// next look at the poster plays once the server (or the folder) is mended.
/// </summary>
public class FailingContentTests : IDisposable
{
    /// <summary>
    /// The same path that AppRoad writes into the poster's remoteMeta, so whatever Serve puts here
    /// is what the app fetches when it recognises the poster.
    /// </summary>
    const string MetaPath = "/meta/poster.json";
    readonly AppRoad _road = new();

    /// <summary>
    /// The field initializer has built the road by now but no frame has run, so the preference is
    /// set before start-up could show the caution notice.
    /// </summary>
    public FailingContentTests() => Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);

    public void Dispose() => _road.Dispose();

    LoopbackServer Server => _road.Server;
    /// <summary>
    /// Content is stored under the target's unique id, not its name. The folder faults and the
    /// final check of the downloaded file both depend on this path.
    /// </summary>
    string TargetFolder => Path.Combine(_road.DataFolder, "zuvmerol", "uid-poster");

    /// <summary>The poster's playable document: one file to download, no overlays.</summary>
    JsonObject Playable()
    {
        // Each call also registers the file's route again. HoldFirstFile therefore has to be
        // called after Playable, or its held answer would be replaced by this plain one.
        Server.Bytes("/files/a.png", Encoding.UTF8.GetBytes("content of a.png"));
        return DownloadScene.Document(new JsonArray { DownloadScene.Entry("a.png", "1", Server.Url("/files/a.png")) });
    }

    void Serve(JsonObject doc) => Server.Text(MetaPath, 200, doc.ToJsonString());

    /// <summary>A document whose Wi-Fi group of the given id is active (any network matches), with
    /// overlays of its own or none.</summary>
    JsonObject WithGroup(string groupId, bool overlays)
    {
        var doc = Playable();
        doc["caches"]!.AsArray().Add(new JsonObject { ["groupId"] = groupId, ["caches"] = new JsonArray() });
        var canvas = doc["canvas"]!.AsObject();
        canvas["wifiConditions"] = new JsonArray
        {
            new JsonObject { ["groupId"] = groupId, ["or"] = new JsonObject { ["essid"] = new JsonArray("*"), ["bssid"] = new JsonArray("*") } },
        };
        // With overlays false the key is missing altogether, which is the fault of "group without
        // overlays". The hostile group ids pass true, so that the id is the only thing wrong.
        var group = new JsonObject { ["groupId"] = groupId };
        if (overlays) group["overlays"] = new JsonArray();
        canvas["group"] = new JsonArray { group };
        return doc;
    }

    /// <summary>Puts the poster in the recognition service under another unique id (its name stays).</summary>
    void RegisterPoster(string uniqueId) => RecognitionService.Of(_road.Host.World).Register(new RecognitionTarget
    {
        UniqueTargetId = uniqueId, Name = "poster", Size = new Vector2(1, 0.75f),
        MetaData = "{\"remoteMeta\":\"" + Server.Url(MetaPath) + "\"}",
    });

    /// <summary>
    /// The brackets balance, so the text is valid JSON at any depth; Nested(2) gives
    /// {"canvas":[[]]}.
    /// </summary>
    static string Nested(int depth) => "{\"canvas\":" + new string('[', depth) + new string(']', depth) + "}";

    /// <summary>Holds the first request for the file until released; later requests are answered at once.</summary>
    (TaskCompletionSource release, Func<bool> asked) HoldFirstFile(bool halfSent)
    {
        var release = new TaskCompletionSource();
        var body = Encoding.UTF8.GetBytes("content of a.png");
        int requests = 0;
        Server.Route("/files/a.png", async s =>
        {
            // The first request is the one the test holds. The count lets the second look at the
            // poster download normally without the route being changed.
            if (Interlocked.Increment(ref requests) > 1)
            {
                await LoopbackServer.Respond(s, 200, body, "application/octet-stream");
                return;
            }
            if (halfSent)
            {
                // The head promises all 16 bytes but only 4 follow, so the app has begun to store
                // the file and is waiting for the other 12 when the folder is deleted.
                await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Length: " + body.Length);
                await s.WriteAsync(body.AsMemory(0, 4));
                await s.FlushAsync();
            }
            // Waits here until the test calls SetResult, which it does only after deleting the
            // folder.
            await release.Task;
            if (halfSent) await s.WriteAsync(body.AsMemory(4));
            else await LoopbackServer.Respond(s, 200, body, "application/octet-stream");
        });
        // The handler counts requests while the test polls from its own loop, hence the
        // interlocked increment and the volatile read.
        return (release, () => Volatile.Read(ref requests) > 0);
    }

    /// <summary>
    /// A file named .dl-* in the target folder shows that storing has begun. The existence check
    /// comes first because enumerating a missing directory throws.
    /// </summary>
    bool HasPartFile() => Directory.Exists(TargetFolder) && Directory.EnumerateFiles(TargetFolder, ".dl-*").Any();

    /// <summary>
    /// Each case breaks the poster's content before it is looked at, and says which code the dialog
    /// shows, what happens while the flow runs (null: nothing) and how the fault is mended.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "not JSON", "nested too deep", "no canvas", "no canvas overlays", "no vuforiaInfo", "group without overlays",
        "pxTargetWidth 0", "pxTargetWidth 1e400", "pxTargetWidth NaN",
        "hostile target id ../x", "hostile target id a/b", "hostile group id ../x", "hostile group id a/b",
        "minAvailableVersion 1.2b", "minAvailableVersion 99999999999", "maxAvailableVersion 1..2", "maxAvailableVersion v2",
        "cache root is a file", "target folder is a file",
        "folder gone before the file arrives", "folder gone while the file arrives",
    };

    /// <summary>
    /// The order matters: fault, start, scan, look, download, dialog, mend, look again. A new fault
    /// needs a name in Cases and a branch in the switch; without the branch nothing is broken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_ends_in_the_error_dialog_whose_button_scans_again_and_the_mended_content_plays(string fault)
    {
        // These defaults suit faults in the document itself: code M102, mended by serving a good
        // document. Branches override only what differs.
        string code = "M102";
        Action mend = () => Serve(Playable());
        Action<AppRoad> during = null;
        switch (fault)
        {
            case "not JSON": Server.Text(MetaPath, 200, "<html>no json here</html>", "text/html"); break;
            case "nested too deep": Server.Text(MetaPath, 200, Nested(200)); break;
            case "no canvas": Serve(Without(Playable(), d => d.Remove("canvas"))); break;
            case "no canvas overlays": Serve(Without(Playable(), d => d["canvas"]!.AsObject().Remove("overlays"))); break;
            case "no vuforiaInfo": Serve(Without(Playable(), d => d.Remove("vuforiaInfo"))); break;
            case "group without overlays": Serve(WithGroup("g1", overlays: false)); break;
            case "hostile target id ../x" or "hostile target id a/b":
                Serve(Playable());
                // The id is the fourth word of the name: "hostile target id ../x" split at spaces
                // gives "../x" at index 3. The document is good here, so the mend restores the
                // registration instead.
                RegisterPoster(fault.Split(' ')[3]);
                mend = () => RegisterPoster("uid-poster");
                break;
            case "hostile group id ../x" or "hostile group id a/b":
                Serve(WithGroup(fault.Split(' ')[3], overlays: true));
                break;
            case "minAvailableVersion 1.2b" or "minAvailableVersion 99999999999" or "maxAvailableVersion 1..2" or "maxAvailableVersion v2":
            {
                // "minAvailableVersion 1.2b" gives the key minAvailableVersion and the value
                // "1.2b", so the names in Cases double as test data.
                var (bound, value) = (fault.Split(' ')[0], fault.Split(' ')[1]);
                Serve(Without(Playable(), d => d[bound] = value));
                break;
            }
            case "pxTargetWidth 0" or "pxTargetWidth 1e400" or "pxTargetWidth NaN":
                code = "M122";
                Serve(Without(Playable(), d => d["pxTargetWidth"] = fault.Split(' ')[1]));
                break;
            case "cache root is a file":
                code = "M121";
                Serve(Playable());
                // WriteAllText does not create directories, so the parent must exist before the
                // blocking file is written.
                Directory.CreateDirectory(_road.DataFolder);
                File.WriteAllText(Path.Combine(_road.DataFolder, "zuvmerol"), "in the way");
                mend = () => File.Delete(Path.Combine(_road.DataFolder, "zuvmerol"));
                break;
            case "target folder is a file":
                code = "M121";
                Serve(Playable());
                // Only the parent folder is created, leaving the target's own path free for a file
                // that stands where its folder should go.
                Directory.CreateDirectory(Path.GetDirectoryName(TargetFolder)!);
                File.WriteAllText(TargetFolder, "in the way");
                mend = () => File.Delete(TargetFolder);
                break;
            case "folder gone before the file arrives" or "folder gone while the file arrives":
            {
                code = "M121";
                bool half = fault.Contains("while");
                Serve(Playable());
                var (release, asked) = HoldFirstFile(half);
                during = road =>
                {
                    // Deleting earlier would miss the moment under test. The "before" case waits
                    // for the request alone, the "while" case also for the partly written file.
                    road.Host.StepUntil(() => asked() && (!half || HasPartFile()), 600, "the file was never asked for");
                    Directory.Delete(TargetFolder, recursive: true);
                    release.SetResult();
                };
                // Nothing needs mending: the server answers every later request at once, and the
                // app has to create the folder again by itself.
                mend = () => { };
                break;
            }
        }

        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        _road.Camera.LookAt("poster");
        _road.StepUntilState<AppController.DownloadState>(120);
        during?.Invoke(_road);
        var dialog = _road.StepUntilDialog(1200);
        Assert.Equal("The content could not be loaded.\n(Error code: " + code + ")", dialog.Message);
        // The dialog stands over the download state, and no canvas may have been built from the
        // broken content.
        Assert.IsType<AppController.DownloadState>(_road.State);
        Assert.Null(_road.Controller.ZuvContent._ObjCanvas);

        mend();
        // The poster leaves the view before the dialog is answered; otherwise scanning could
        // recognise it again at once and leave the state checked next.
        _road.Camera.LookAway();
        _road.App.AnswerDialog(0);
        Assert.IsType<AppController.ScanState>(_road.State);
        Assert.Null(_road.Controller.ZuvContent.ZuvMetaData);
        Assert.False(_road.Main.Loading.ActiveSelf);

        // A few frames with nothing in view separate the two looks, so the second counts as a new
        // recognition.
        _road.Host.Step(5);
        _road.Camera.LookAt("poster");
        _road.StepUntilState<AppController.PlayState>(1200);
        Assert.Equal("content of a.png", File.ReadAllText(Path.Combine(TargetFolder, "a.png")));
    }

    /// <summary>
    /// Applies the change to the document in place and returns the same object, so it can stand
    /// inside a Serve call. Some cases use it to set a value rather than remove one.
    /// </summary>
    static JsonObject Without(JsonObject doc, Action<JsonObject> change)
    {
        change(doc);
        return doc;
    }
}
