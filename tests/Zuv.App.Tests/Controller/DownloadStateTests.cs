/*
 * Follows the download state from a scanned target to playing content, with real HTTP against a
 * loopback server and real files in a temporary cache. A test serves a document, enters the state
 * with a target, then steps the host until content plays or a dialog appears, and checks files,
 * request counts and log lines. The central rule is the stamp: beside each cached file lies one
 * named without the last extension that holds the entry's timestamp, and one missing or differing
 * stamp renews the whole folder. The rest covers Wi-Fi groups, version and date windows, error
 * dialogs, closing midway, and names or servers that misbehave.
 */
using System.Text;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.App.Tests.Services;
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Controllers;

public class DownloadStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and each data row, so every case
    /// gets its own sandbox, server and host, and Dispose puts the static platform settings back.
    /// </summary>
    readonly DownloadScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Building an entry also registers its route on the server, so the files can be fetched once
    /// this has run. The last name has two dots, to show that only the final extension is cut for
    /// the stamp: e.unity3d.png goes with e.unity3d.
    /// </summary>
    JsonArray FiveFiles(string stampOfThird = "3") => new()
    {
        _s.Hosted("a.png", "1"), _s.Hosted("b.png", "2"), _s.Hosted("c.mp4", stampOfThird), _s.Hosted("d.mp3", "4"), _s.Hosted("e.unity3d.png", "5"),
    };

    /// <summary>
    /// Puts files in the cache as an earlier download would have left them. The "old " text differs
    /// from the served "content of ", so a test can tell a kept file from a fetched one. Each name
    /// needs a dot, since without one LastIndexOf gives -1 and the range throws.
    /// </summary>
    void Seed(string folder, params (string name, string stamp)[] files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, stamp) in files)
        {
            File.WriteAllText(Path.Combine(folder, name), "old " + name);
            File.WriteAllText(Path.Combine(folder, name[..name.LastIndexOf('.')]), stamp);
        }
    }

    [Fact]
    public void A_first_entry_fetches_every_file_with_its_stamp_and_plays()
    {
        _s.Serve(DownloadScene.Document(FiveFiles()));
        _s.Enter(_s.Target());
        // No frame has run since Enter, so these checks show that the panel is switched over
        // within the change of state itself, before any answer from the server.
        Assert.False(_s.Panel.ScanFinder.ActiveSelf);
        Assert.False(_s.Panel.BtnMenu.ActiveSelf);
        Assert.True(_s.Panel.BtnClose.ActiveSelf);
        Assert.True(_s.Panel.Loading.ActiveSelf);
        Assert.Equal(0, _s.Panel.MenuPanelCanvas.Alpha);
        Assert.False(_s.Panel.MenuPanelCanvas.BlocksRaycasts);
        _s.UntilPlaying();

        var folder = _s.PathOf("t1");
        foreach (var (name, stamp) in new[] { ("a.png", "a"), ("b.png", "b"), ("c.mp4", "c"), ("d.mp3", "d"), ("e.unity3d.png", "e.unity3d") })
        {
            Assert.Equal("content of " + name, File.ReadAllText(Path.Combine(folder, name)));
            Assert.True(File.Exists(Path.Combine(folder, stamp)), "no stamp for " + name);
        }
        Assert.Equal("3", File.ReadAllText(Path.Combine(folder, "c")));
        Assert.Equal(new byte[] { (byte)'1' }, File.ReadAllBytes(Path.Combine(folder, "a"))); // no BOM, no line end
        Assert.Equal(5, _s.FileRequests);
        Assert.Empty(_s.TemporaryFiles());
        Assert.Equal("Loading...\n100%", _s.Panel.LblProgress.Text);
        Assert.False(_s.Panel.Loading.ActiveSelf);
        Assert.Contains("[DownloadState] コンテンツをダウンロードします。", _s.Log.Lines);
        // For a stamp that does not exist the log line ends at the path; the ", stamp=" part
        // appears only when there was one to read.
        Assert.Contains("stampPath=" + Path.Combine(folder, "a"), _s.Log.Lines);
        Assert.Contains("[EventLog] SendEvent : category = poster, action = Target Found, label = t1, value = ", _s.Log.Lines);
        var built = _s.Controller.ZuvContent.ZuvMetaData;
        // The served vuforiaInfo is an empty object, so these values come from the scanned target
        // and the image target, not from the document.
        Assert.Equal("t1", built.vuforiaInfo.targetId);
        Assert.Equal("poster", built.vuforiaInfo.targetName);
        Assert.Equal(_s.Controller.ImageTarget.SizeUnit, built.vuforiaInfo.targetSizeUnit);
    }

    [Fact]
    public void With_every_stamp_current_nothing_is_deleted_or_fetched_and_the_label_is_untouched()
    {
        Seed(_s.PathOf("t1"), ("a.png", "1"), ("b.png", "2"), ("c.mp4", "3"), ("d.mp3", "4"), ("e.unity3d.png", "5"));
        // No cache entry names this file. It survives here because the folder is kept, and it
        // disappears in the next test because renewal deletes the folder as a whole.
        File.WriteAllText(_s.PathOf("t1", "unnamed.bin"), "stays");
        _s.Serve(DownloadScene.Document(FiveFiles()));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.Equal(0, _s.FileRequests);
        Assert.Equal("old a.png", File.ReadAllText(_s.PathOf("t1", "a.png")));
        Assert.True(File.Exists(_s.PathOf("t1", "unnamed.bin")));
        // Still the text the scene set before its first frame: progress is written to the label
        // only when something is downloaded.
        Assert.Equal("scene text", _s.Panel.LblProgress.Text);
        Assert.Contains("[DownloadState] ダウンロードをスキップします。", _s.Log.Lines);
        Assert.Equal(5, _s.Log.Lines.Count(l => l.StartsWith("stampPath=") && l.Contains(", stamp=")));
        Assert.Contains("stampPath=" + _s.PathOf("t1", "c") + ", stamp=3, cache.timestamp=3", _s.Log.Lines);
    }

    [Fact]
    public void One_stamp_of_five_differing_renews_the_whole_folder()
    {
        Seed(_s.PathOf("t1"), ("a.png", "1"), ("b.png", "2"), ("c.mp4", "old"), ("d.mp3", "4"), ("e.unity3d.png", "5"));
        File.WriteAllText(_s.PathOf("t1", "unnamed.bin"), "goes with the folder");
        _s.Serve(DownloadScene.Document(FiveFiles()));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        // Four of the five files were current, yet all five are fetched again, because renewal
        // works on the folder and not on single files.
        Assert.Equal(5, _s.FileRequests);
        Assert.Equal("content of a.png", File.ReadAllText(_s.PathOf("t1", "a.png")));
        Assert.Equal("3", File.ReadAllText(_s.PathOf("t1", "c")));
        Assert.False(File.Exists(_s.PathOf("t1", "unnamed.bin")));
        // The first differing stamp decides; the rest are not read.
        Assert.Equal(3, _s.Log.Lines.Count(l => l.StartsWith("stampPath=")));
    }

    /// <summary>
    /// The second row is a UTF-8 byte order mark before the 1. Reading the stamp as text would drop
    /// the mark and call it equal, so the comparison has to be made on the bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'1' }, false)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'1' }, true)]
    [InlineData(new byte[] { (byte)'1', (byte)' ' }, true)]
    [InlineData(new byte[] { (byte)'1', (byte)'\n' }, true)]
    public void A_stamp_is_current_only_when_its_bytes_are_the_timestamp_exactly(byte[] stored, bool renewed)
    {
        Seed(_s.PathOf("t1"), ("a.png", "1"));
        File.WriteAllBytes(_s.PathOf("t1", "a"), stored);
        _s.Serve(DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") }));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.Equal(renewed ? 1 : 0, _s.FileRequests);
        Assert.Equal(renewed ? "content of a.png" : "old a.png", File.ReadAllText(_s.PathOf("t1", "a.png")));
        // Renewal writes the bare timestamp, so a stamp with a mark, a space or a line end is
        // replaced by the single byte and matches next time.
        Assert.Equal(renewed ? new byte[] { (byte)'1' } : stored, File.ReadAllBytes(_s.PathOf("t1", "a")));
    }

    [Fact]
    public void A_million_bad_cache_entries_write_a_few_log_lines_and_the_good_one_plays()
    {
        var doc = DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") });
        // The entries are spliced in as text, which avoids building a million JSON nodes. They are
        // numbers where objects are expected, and they stand before the one good entry, so the
        // reader must get past all of them.
        var text = doc.ToJsonString().Replace("\"caches\":[", "\"caches\":[" + string.Join(",", Enumerable.Repeat("1", 1_000_000)) + ",");
        _s.Server.Text("/meta.json", 200, text);
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.True(File.Exists(_s.PathOf("t1", "a.png")));
        Assert.InRange(_s.Log.Lines.Count, 1, 300);
        // Of the 1,000,000 bad entries, 999,995 are covered by this one summary line, which leaves
        // five outside it.
        Assert.Contains(_s.Log.Warnings, w => w.StartsWith("[JsonReader] ZuvMetaData.caches: 999995 more like this"));
    }

    [Fact]
    public void Thousands_of_files_all_arrive_stored_over_many_frames_with_the_progress_right()
    {
        const int count = 3000;
        var caches = new JsonArray();
        for (int i = 0; i < count; i++) caches.Add(_s.Hosted($"f{i}.png", "1", "file " + i));
        _s.Serve(DownloadScene.Document(caches));
        _s.Enter(_s.Target());
        var shown = new List<string>();
        int framesStoring = 0, stored = 0;
        // The condition runs as the host steps, so it doubles as a probe: it collects each new
        // label text and counts the steps at which the folder has grown. The count includes
        // stamps, so it ends at 6000 entries for 3000 files.
        _s.Host.StepUntil(() =>
        {
            var label = _s.Panel.LblProgress.Text;
            if (shown.Count == 0 || shown[^1] != label) shown.Add(label);
            int now = Directory.Exists(_s.PathOf("t1")) ? Directory.EnumerateFiles(_s.PathOf("t1")).Count() : 0;
            if (now > stored) framesStoring++;
            stored = now;
            return _s.Controller.CurrentState is AppController.PlayState;
        }, 100_000, "the content never played", wallSeconds: 120);

        for (int i = 0; i < count; i++)
        {
            Assert.Equal("file " + i, File.ReadAllText(_s.PathOf("t1", $"f{i}.png")));
            Assert.Equal("1", File.ReadAllText(_s.PathOf("t1", $"f{i}")));
        }
        Assert.Equal(count, _s.FileRequests);
        Assert.Equal("Loading...\n100%", shown[^1]);
        // "Loading...\n" is 11 characters long, so cutting 11 from the front and the percent sign
        // from the end turns "Loading...\n50%" into 50. The filter drops the scene's own text seen
        // before the download.
        var percents = shown.Where(l => l.StartsWith("Loading...")).Select(l => int.Parse(l[11..^1])).ToList();
        // A sorted copy equals the list only if the percentage never went down.
        Assert.Equal(percents.Order(), percents);
        // The fetches' ends, each with its file and stamp to move into place, are not all taken in one frame.
        Assert.True(framesStoring >= 5, $"every file was stored within {framesStoring} frames");
    }

    [Fact]
    public void A_failed_file_leaves_no_file_nor_stamp_the_content_is_built_and_the_next_entry_renews()
    {
        // The middle file has no route, so the server answers 404, while the files on either side
        // of it are still stored.
        var caches = new JsonArray { _s.Hosted("a.png", "1"), DownloadScene.Entry("gone.png", "2", _s.Server.Url("/files/gone.png")), _s.Hosted("c.png", "3") };
        _s.Serve(DownloadScene.Document(caches));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.False(File.Exists(_s.PathOf("t1", "gone.png")));
        Assert.False(File.Exists(_s.PathOf("t1", "gone")));
        Assert.True(File.Exists(_s.PathOf("t1", "c")));
        Assert.Contains(_s.Log.Warnings, w => w.Contains("result=ProtocolError code=404"));

        _s.Enter(_s.Target());
        _s.UntilPlaying("the second entry never played");
        // The first entry stops checking at a.png, whose stamp is missing in an empty cache. This
        // line therefore comes from the second entry, which finds a.png current and then misses
        // the stamp of gone.png.
        Assert.Contains("stampPath=" + _s.PathOf("t1", "gone"), _s.Log.Lines);
        // Three requests for each entry: the failed file counts as a request, and its missing
        // stamp makes the second entry fetch the two good files again.
        Assert.Equal(6, _s.FileRequests);
    }

    [Fact]
    public void A_null_stamp_renews_every_time_and_an_empty_one_matches()
    {
        var caches = new JsonArray { _s.Hosted("n.png", null), _s.Hosted("e.png", "") };
        _s.Serve(DownloadScene.Document(caches));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        // A null timestamp is stored as an empty stamp, but null does not equal that empty text on
        // the next entry, so the folder is renewed and the count goes from 2 to 4.
        Assert.Equal("", File.ReadAllText(_s.PathOf("t1", "n")));
        Assert.Equal(2, _s.FileRequests);
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.Equal(4, _s.FileRequests);

        _s.Serve(DownloadScene.Document(new JsonArray { _s.Hosted("e.png", "") }));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        // With the null entry gone, the empty stamp matches the empty timestamp and nothing is
        // fetched, so the count stays at 4.
        Assert.Equal(4, _s.FileRequests);
    }

    static JsonObject Overlay(string id) => new()
    {
        ["overlayId"] = id, ["overlayType"] = "1", ["fileName"] = "g.png", ["pxWidth"] = "100", ["pxHeight"] = "100",
        ["trackingSize"] = "100,100", ["trackingOffset"] = "0,0,0",
    };

    /// <summary>
    /// Builds a document with one file for every target, one for group "other" and one for group
    /// "g1". The wildcard Wi-Fi condition makes g1 the active group. The canvas has overlay 1 of
    /// its own, and g1 appears twice in the group list, with overlay 11 first and overlays 31 and
    /// 32 last, so a test can see which list wins.
    /// </summary>
    JsonObject GroupDocument(string activeFileStamp = "1")
    {
        var doc = DownloadScene.Document(new JsonArray
        {
            _s.Hosted("top.png", "1"),
            new JsonObject { ["groupId"] = "other", ["caches"] = new JsonArray { _s.Hosted("o.png", "1") } },
            new JsonObject { ["groupId"] = "g1", ["caches"] = new JsonArray { _s.Hosted("g.png", activeFileStamp) } },
        });
        var canvas = doc["canvas"]!.AsObject();
        canvas["overlays"] = new JsonArray { Overlay("1") };
        canvas["wifiConditions"] = new JsonArray
        {
            new JsonObject { ["groupId"] = "g1", ["or"] = new JsonObject { ["essid"] = new JsonArray("*"), ["bssid"] = new JsonArray("*") } },
        };
        canvas["group"] = new JsonArray
        {
            new JsonObject { ["groupId"] = "g1", ["overlays"] = new JsonArray { Overlay("11") } },
            new JsonObject { ["groupId"] = "other", ["overlays"] = new JsonArray { Overlay("21") } },
            new JsonObject { ["groupId"] = "g1", ["overlays"] = new JsonArray { Overlay("31"), Overlay("32") } },
        };
        return doc;
    }

    [Fact]
    public void An_active_group_renews_only_its_folder_and_the_last_matching_group_gives_the_overlays()
    {
        // The target folder is current and the g1 folder is absent, so g.png is the single
        // request; the file of the inactive group is not fetched either.
        Seed(_s.PathOf("t1"), ("top.png", "1"));
        _s.Serve(GroupDocument());
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.Equal("content of g.png", File.ReadAllText(_s.PathOf("t1", "g1", "g.png")));
        Assert.Equal("1", File.ReadAllText(_s.PathOf("t1", "g1", "g")));
        Assert.Equal("old top.png", File.ReadAllText(_s.PathOf("t1", "top.png")));
        Assert.Equal(1, _s.FileRequests);
        var overlays = _s.Controller.ZuvContent.ZuvMetaData.canvas.overlays;
        Assert.Equal(new[] { "31", "32" }, overlays.Select(o => o.overlayId));
        Assert.All(overlays, o => Assert.Equal("g1", o.GroupId));
        // SSID and BSSID are both empty here, and the "*" conditions still match.
        Assert.Contains("WiFi info : SSID=, BSSID=, groupId=g1", _s.Log.Lines);
    }

    [Fact]
    public void Renewing_the_target_folder_deletes_its_group_folders()
    {
        // Only the group folder is seeded, so the target folder exists without a stamp for
        // top.png. It is renewed, and the deletion takes its subfolders along although g1 itself
        // held a stamp.
        Seed(_s.PathOf("t1", "g1"), ("g.png", "1"));
        _s.Serve(DownloadScene.Document(new JsonArray { _s.Hosted("top.png", "1") }));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.False(Directory.Exists(_s.PathOf("t1", "g1")));
        Assert.True(File.Exists(_s.PathOf("t1", "top.png")));
    }

    [Fact]
    public void A_group_without_overlays_of_its_own_keeps_the_canvas_overlays_looking_in_the_target_folder()
    {
        var doc = GroupDocument();
        // The group still matches by Wi-Fi and its files are still stored under g1, but no
        // overlays are listed for it. The canvas overlay stays, with a null GroupId.
        doc["canvas"]!["group"] = new JsonArray();
        _s.Serve(doc);
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        var overlay = Assert.Single(_s.Controller.ZuvContent.ZuvMetaData.canvas.overlays);
        Assert.Equal("1", overlay.overlayId);
        Assert.Null(overlay.GroupId);
        Assert.True(File.Exists(_s.PathOf("t1", "g1", "g.png")));
    }

    /// <summary>
    /// Both ends of each window are inclusive, and 1.2 counts as equal to 1.2.0. A bound of eight
    /// digits behaves as in a plain string comparison, where the longer text is greater: at
    /// 20261230000000 a "from" of 20261230 is already open, while a "to" of 20261230 is already
    /// past. To cover the whole of the 30th, "to" has to be 20261231.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Windows => new()
    {
        // min, max, from, to, app version, local time, code (null: available)
        { null, null, null, null, "1.2.0", "20261230101500", null },
        { "", "", "", "", "1.2.0", "20261230101500", null },
        { "1.2", null, null, null, "1.2.0", "20261230101500", null },
        { "1.2", null, null, null, "1.1.9", "20261230101500", "M111" },
        { null, "1.2", null, null, "1.2.1", "20261230101500", "M112" },
        { null, "1.2", null, null, "1.2", "20261230101500", null },
        { null, null, "20261230101500", null, "1.2.0", "20261230101500", null },
        { null, null, null, "20261230101500", "1.2.0", "20261230101500", null },
        { null, null, "20261230101501", null, "1.2.0", "20261230101500", "M113" },
        { null, null, null, "20261230101459", "1.2.0", "20261230101500", "M114" },
        { null, null, "20261230", null, "1.2.0", "20261230000000", null },
        { null, null, null, "20261230", "1.2.0", "20261230000000", "M114" },
        { null, null, null, "20261231", "1.2.0", "20261230235959", null },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_version_and_date_windows(string min, string max, string from, string to, string app, string now, string code)
    {
        var doc = DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") });
        // A null string becomes a JSON null, so the rows with null test a field that is present
        // without a value, and those with "" an empty one.
        doc["minAvailableVersion"] = min;
        doc["maxAvailableVersion"] = max;
        doc["availableDateFrom"] = from;
        doc["availableDateTo"] = to;
        _s.Serve(doc);
        Platform.AppVersion = app;
        Platform.Clock = new FixedClock(DateTime.ParseExact(now, "yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        _s.Enter(_s.Target());
        if (code is null)
        {
            _s.UntilPlaying();
            Assert.Null(Dialogs.Shown);
        }
        else
        {
            var dialog = _s.UntilDialog();
            Assert.Equal("The content could not be loaded.\n(Error code: " + code + ")", dialog.Message);
            // The windows are checked before the cache is touched: a refused document causes no
            // file request and no folder.
            Assert.Equal(0, _s.FileRequests);
            Assert.False(Directory.Exists(_s.PathOf("t1")));
        }
        // Sent before the windows are looked at.
        Assert.Contains("[EventLog] SendEvent : category = poster, action = Target Found, label = t1, value = ", _s.Log.Lines);
    }

    [Theory]
    [InlineData("M101")]
    [InlineData("M102")]
    public void A_coded_error_shows_its_dialog_and_its_button_returns_to_a_fresh_scan(string code)
    {
        _s.Server.Text("/meta.json", 404, "<html>no such target</html>", "text/html");
        // A record left from earlier content, so that the end of the test can show that the
        // dialog's button clears it.
        _s.Controller.ZuvContent.ZuvMetaData = new ZuvMetaData { remoteMeta = "kept" };
        // Entering without a target gives M101. With a target, the 404 page served above gives
        // M102.
        var state = _s.Enter(code == "M101" ? null : _s.Target());
        var dialog = _s.UntilDialog();
        Assert.Equal(DialogKind.Notice, dialog.Kind);
        Assert.Equal("Error", dialog.Title);
        Assert.Equal("The content could not be loaded.\n(Error code: " + code + ")", dialog.Message);
        Assert.Equal("閉じる", dialog.Labels.Single);
        Assert.Equal(new DialogLabels("OK", "キャンセル", "閉じる"), Dialogs.Labels);
        Assert.Contains("OnError: title=Error, message=The content could not be loaded.\n(Error code: " + code + ")", _s.Log.Warnings);
        // The error alone does not leave the state: it stays current, with the loading sign shown,
        // until the button is pressed.
        Assert.Same(state, _s.Controller.CurrentState);
        Assert.True(_s.Panel.Loading.ActiveSelf);

        Dialogs.Press(true);
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
        Assert.False(_s.Panel.Loading.ActiveSelf);
    }

    [Fact]
    public void Close_while_the_document_is_fetched_scans_at_once_and_a_late_M102_still_shows()
    {
        // Holds the answer back, so the close below is certain to come while the document is still
        // being fetched.
        var answer = _s.FailWhenReleased("/meta.json");
        _s.Controller.ZuvContent.ZuvMetaData = new ZuvMetaData { remoteMeta = "kept", vuforiaInfo = new VuforiaInfo { targetId = "t0" } };
        _s.Enter(_s.Target());
        _s.Host.StepUntil(() => _s.Server.Requests.Count == 1, 100_000, "the document was never asked for");
        _s.Click(_s.Panel.BtnClose);
        var scan = _s.Controller.CurrentState;
        Assert.IsType<AppController.ScanState>(scan);
        Assert.False(_s.Panel.Loading.ActiveSelf);
        // Closing returns to the scan but keeps the earlier record; it is the button of the late
        // dialog that clears it.
        Assert.Equal("kept", _s.Controller.ZuvContent.ZuvMetaData.remoteMeta);

        answer.SetResult();
        var dialog = _s.UntilDialog("the late M102 was never shown");
        Assert.EndsWith("(Error code: M102)", dialog.Message);
        Dialogs.Press(true);
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
        // The scan was already running, and the button still replaces it with a new scan state.
        Assert.NotSame(scan, _s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
    }

    [Fact]
    public void A_late_coded_error_of_a_left_flow_leaves_a_later_flow_alone()
    {
        var answer = _s.FailWhenReleased("/slow.json");
        _s.Serve(DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") }));
        _s.Enter(_s.Target("t0", "/slow.json"));
        _s.Host.StepUntil(() => _s.Server.Requests.Count == 1, 100_000, "the document was never asked for");
        _s.Click(_s.Panel.BtnClose);

        _s.Enter(_s.Target());
        _s.UntilPlaying();
        var play = _s.Controller.CurrentState;
        var content = _s.Controller.ZuvContent.ZuvMetaData;

        // The first flow fails only now, while the second one's content plays. Its dialog is
        // shown, but pressing the button must change neither the state nor the record, unlike the
        // test above, where a scan was current.
        answer.SetResult();
        _s.UntilDialog("the late M102 was never shown");
        Dialogs.Press(true);
        Assert.Same(play, _s.Controller.CurrentState);
        Assert.Same(content, _s.Controller.ZuvContent.ZuvMetaData);
    }

    [Fact]
    public void Close_for_the_first_target_tears_down_without_a_kept_record()
    {
        var answer = new TaskCompletionSource();
        // The handler sends nothing and waits, so the flow is still at its document when it is
        // closed. No record exists yet, and closing has to cope with null. Setting the result at
        // the end lets the handler finish.
        _s.Server.Route("/meta.json", async s => { await answer.Task; });
        _s.Enter(_s.Target());
        _s.Click(_s.Panel.BtnClose);
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
        answer.SetResult();
    }

    [Fact]
    public void A_flow_closed_during_its_downloads_stores_and_builds_nothing_more()
    {
        var release = new TaskCompletionSource();
        // Sends 4 of the 8 bytes and then waits, which keeps a temporary file on disk to wait for
        // before closing.
        _s.Server.Held("/files/slow.png", Encoding.ASCII.GetBytes("halfdone"), sentFirst: 4, release.Task);
        _s.Serve(DownloadScene.Document(new JsonArray { DownloadScene.Entry("slow.png", "1", _s.Server.Url("/files/slow.png")) }));
        _s.Enter(_s.Target());
        _s.Host.StepUntil(() => _s.FileRequests == 1 && _s.TemporaryFiles().Any(), 100_000, "the download never began");
        _s.Click(_s.Panel.BtnClose);
        release.SetResult();
        _s.Host.StepUntil(() => !_s.TemporaryFiles().Any(), 100_000, "the temporary file stayed");
        // Gives a flow that wrongly went on some frames in which to store a file or build content
        // before the checks.
        _s.Host.Step(30);
        Assert.False(File.Exists(_s.PathOf("t1", "slow.png")));
        Assert.False(File.Exists(_s.PathOf("t1", "slow")));
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
    }

    [Theory]
    [InlineData("canvas")]
    [InlineData("vuforiaInfo")]
    [InlineData("canvas.overlays")]
    public void A_document_without_a_required_part_ends_in_M102_with_a_warning_naming_it(string field)
    {
        var doc = DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") });
        // This part lies inside the canvas and has to be removed there; the other two are fields
        // of the document itself.
        if (field == "canvas.overlays") doc["canvas"]!.AsObject().Remove("overlays");
        else doc.Remove(field);
        _s.Serve(doc);
        var state = _s.Enter(_s.Target());
        var dialog = _s.UntilDialog();
        Assert.EndsWith("(Error code: M102)", dialog.Message);
        // The colon ends the name, so a warning about canvas.overlays cannot pass for the one
        // about canvas.
        Assert.Contains(_s.Log.Warnings, w => w.Contains("the document has no " + field + ":"));
        Assert.Same(state, _s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
        // A missing part is found before any download, so there is neither a request nor a folder,
        // even though a good file is listed.
        Assert.Equal(0, _s.FileRequests);
        Assert.False(Directory.Exists(_s.PathOf("t1")));
        Dialogs.Press(true);
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
    }

    /// <summary>
    /// Covers parent paths, an absolute path, a subfolder, an empty name, a NUL character and a
    /// name over the 255 that common file systems allow. With "noextension" the file and its stamp
    /// would share one name, and with ".png" the stamp would have none.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "..", "../escape.png", "../../victim/keep.txt", "/tmp/abs.png", "sub/dir.png", "", "a\0b.png", new string('n', 300) + ".png", "noextension", ".png", "..\\win.png",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_file_name_is_skipped_and_nothing_outside_the_cache_is_touched(string name)
    {
        var caches = new JsonArray { DownloadScene.Entry(name, "1", _s.Server.Url("/files/x")), _s.Hosted("ok.png", "1") };
        // The file can really be fetched, so the single request counted below proves that the
        // entry was skipped by its name and not by a failed download.
        _s.Server.Bytes("/files/x", Encoding.ASCII.GetBytes("hostile"));
        _s.Serve(DownloadScene.Document(caches));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.True(File.Exists(_s.PathOf("t1", "ok.png")));
        Assert.Equal(1, _s.FileRequests);
        Assert.Contains(_s.Log.Warnings, w => w.StartsWith("[DownloadState] cache entry skipped"));
        Assert.Equal(Array.Empty<string>(), _s.OutsideTheCache());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_s.Victim, "keep.txt")));
        Assert.Equal(new[] { "ok", "ok.png" }, Directory.GetFiles(_s.PathOf("t1")).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("target", "..")]
    [InlineData("target", "")]
    [InlineData("target", "../victim")]
    [InlineData("target", "a/b")]
    [InlineData("target", "nul\0")]
    [InlineData("target", "300 characters")]
    [InlineData("group", "..")]
    [InlineData("group", "../../victim")]
    [InlineData("group", "/tmp")]
    public void A_hostile_target_or_group_id_writes_and_deletes_nothing_and_ends_in_M102(string which, string id)
    {
        // Lies directly in the cache root, so it would be lost if an id such as "" or ".." made
        // the flow renew the root or a folder above it.
        Seed(_s.Root, ("other-target.png", "1"));
        var doc = which == "group" ? GroupDocument() : DownloadScene.Document(new JsonArray { _s.Hosted("a.png", "1") });
        if (which == "group")
        {
            // The bad id gets files and a matching Wi-Fi condition, which makes it the active
            // group; otherwise its folder might not be needed at all.
            doc["caches"]!.AsArray().Add(new JsonObject { ["groupId"] = id, ["caches"] = new JsonArray { _s.Hosted("h.png", "1") } });
            doc["canvas"]!["wifiConditions"] = new JsonArray
            {
                new JsonObject { ["groupId"] = id, ["or"] = new JsonObject { ["essid"] = new JsonArray("*"), ["bssid"] = new JsonArray("*") } },
            };
        }
        _s.Serve(doc);
        // Builds an id of 300 characters, over the 255 that common file systems allow for one
        // name.
        if (id == "300 characters") id = new string('t', 300);
        var state = _s.Enter(_s.Target(which == "target" ? id : "t1"));
        _s.Host.StepUntil(() => _s.Log.Warnings.Any(w => w.Contains("cache folder cannot be named")), 100_000, "the id was taken");
        var dialog = _s.UntilDialog();
        Assert.EndsWith("(Error code: M102)", dialog.Message);
        _s.Host.Step(30);
        Assert.Same(state, _s.Controller.CurrentState);
        // A bad group id stops the whole flow, so even the target's own top.png is not fetched.
        Assert.Equal(0, _s.FileRequests);
        Assert.Empty(_s.OutsideTheCache());
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_s.Victim, "keep.txt")));
        Assert.Equal("old other-target.png", File.ReadAllText(Path.Combine(_s.Root, "other-target.png")));
        Dialogs.Press(true);
        Assert.IsType<AppController.ScanState>(_s.Controller.CurrentState);
        Assert.Null(_s.Controller.ZuvContent.ZuvMetaData);
        // Checked again because the button also changes state and clears the record, and that must
        // not delete from the cache root either.
        Assert.Equal("old other-target.png", File.ReadAllText(Path.Combine(_s.Root, "other-target.png")));
    }

    [Theory]
    [InlineData("not modified")]
    [InlineData("dropped")]
    public void A_hostile_file_server_leaves_no_file_under_the_real_name(string kind)
    {
        _s.Server.Route("/files/h.png", async s =>
        {
            if (kind == "not modified") await LoopbackServer.WriteRawHead(s, "HTTP/1.1 304 Not Modified");
            else
            {
                // Announces 1000 bytes and sends 400, so the download breaks off after a
                // successful status. That is why the log shows a connection error together with
                // code 200.
                await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Length: 1000");
                await s.WriteAsync(new byte[400]);
            }
        });
        _s.Serve(DownloadScene.Document(new JsonArray { DownloadScene.Entry("h.png", "1", _s.Server.Url("/files/h.png")), _s.Hosted("ok.png", "1") }));
        _s.Enter(_s.Target());
        _s.UntilPlaying();
        Assert.False(File.Exists(_s.PathOf("t1", "h.png")));
        Assert.False(File.Exists(_s.PathOf("t1", "h")));
        Assert.Empty(_s.TemporaryFiles());
        Assert.Contains(_s.Log.Warnings, w => w.StartsWith("<color=magenta>-> ERROR [WebStorage GetPublicBinary]</color>")
            && w.Contains(kind == "not modified" ? "result=ProtocolError code=304" : "result=ConnectionError code=200"));
    }

    /// <summary>
    /// The mean is cut, not rounded: 0.5, 1 and 0 give 50%, while 1, 1 and 0.99 give 0.9967 and so
    /// 99%. The label therefore does not reach 100% while a file is visibly unfinished.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 1f, 0f }, "Loading...\n50%")]
    [InlineData(new[] { 0.999f }, "Loading...\n99%")]
    [InlineData(new[] { 1f, 1f, 0.99f }, "Loading...\n99%")]
    [InlineData(new[] { 0f }, "Loading...\n0%")]
    [InlineData(new[] { 1f, 1f }, "Loading...\n100%")]
    public void The_progress_label_shows_the_truncated_mean(float[] values, string label)
    {
        var progress = new MyProgress();
        foreach (var v in values) progress.NewItem().value = v;
        Assert.Equal(label, AppController.DownloadState.ProgressText(progress.Current));
    }
}
