using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tests.Ui;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Device;

public class DialogTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 1920);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Labels_set_together_hold_for_later_dialogs()
    {
        Dialogs.SetLabels("OK", "キャンセル", "閉じる");
        Dialogs.ShowNotice("通信エラー", "ネットワークに接続できません。", null);
        Assert.Equal(new ShownDialog(DialogKind.Notice, "通信エラー", "ネットワークに接続できません。", new DialogLabels("OK", "キャンセル", "閉じる")), Dialogs.Shown);
        Assert.Equal(["閉じる"], Dialogs.Shown!.Buttons);
        Dialogs.Press(true);

        Dialogs.ShowChoice("Delete?", _ => { });
        Assert.Equal(["OK", "キャンセル"], Dialogs.Shown!.Buttons);
        Assert.Null(Dialogs.Shown.Title);
    }

    [Theory]
    [InlineData(DialogKind.Choice, true, true)]
    [InlineData(DialogKind.Choice, false, false)]
    [InlineData(DialogKind.Notice, true, true)]
    [InlineData(DialogKind.Notice, false, true)]
    public void Pressing_a_button_closes_the_dialog_and_calls_back_once(DialogKind kind, bool confirm, bool expected)
    {
        var results = new List<bool>();
        if (kind == DialogKind.Choice) Dialogs.ShowChoice("m", results.Add);
        else Dialogs.ShowNotice("", "m", results.Add);
        Assert.Null(Dialogs.Shown!.Title);
        Dialogs.Press(confirm);
        Assert.Equal([expected], results);
        Assert.Null(Dialogs.Shown);
        Assert.Throws<InvalidOperationException>(() => Dialogs.Press(true));
    }

    [Fact]
    public void Dialogs_asked_for_while_one_is_open_wait_in_order_also_those_asked_for_by_a_callback()
    {
        Dialogs.SetLabels("OK", "Cancel", "Close");
        Dialogs.ShowChoice("first", _ => Dialogs.ShowNotice(null, "from the callback", null));
        Dialogs.SetLabels("Yes", "No", "Fine");
        Dialogs.ShowNotice(null, "second", null);
        Assert.Equal("first", Dialogs.Shown!.Message);
        Assert.Equal(["second"], Dialogs.Waiting.Select(d => d.Message));
        Assert.Equal("Fine", Dialogs.Waiting[0].Labels.Single);

        Dialogs.Press(true);
        Assert.Equal("second", Dialogs.Shown!.Message);
        Dialogs.Press(true);
        Assert.Equal("from the callback", Dialogs.Shown!.Message);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_next_dialog_still_opens()
    {
        _host.ExpectError("InvalidOperationException: boom"); // the throwing callback is the case
        Dialogs.ShowNotice(null, "first", _ => throw new InvalidOperationException("boom"));
        Dialogs.ShowNotice(null, "second", null);
        using var cap = Log.Capture();
        Dialogs.Press(true);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
        Assert.Equal("second", Dialogs.Shown!.Message);
    }

    static Vector2 CenterOf(SceneObject panel, string name)
    {
        var g = panel.GetComponentsInChildren<Graphic>().First(g => g.Name == name);
        return UiSystem.ScreenRectOf(g.RectTransform!)!.Value.Center;
    }

    [Fact]
    public void The_drawn_dialog_takes_clicks_on_its_buttons_and_swallows_every_other_pointer_event()
    {
        var app = UiFixture.OverlayCanvas(_host, "app", sortingOrder: 500);
        var beneath = UiFixture.Box<Image>(app.Transform, "btn_Beneath", 0, 0, 1080, 1920).SceneObject.AddComponent<Button>();
        int beneathClicks = 0;
        beneath.Clicked += () => beneathClicks++;

        var results = new List<bool>();
        Dialogs.ShowChoice("Delete the saved content?", results.Add);
        _host.Step();
        var panel = _host.World.Service<DialogService>().Panel!;

        _host.Tap(new Vector2(20, 20));                       // on the shade
        _host.Tap(CenterOf(panel, "Message"));                // on the box
        _host.Tap(CenterOf(panel, "DialogCancel"));
        Assert.Equal([false], results);
        Assert.Equal(0, beneathClicks);

        _host.Step();
        Assert.False(SceneObject.IsAlive(panel));
        _host.Tap(new Vector2(20, 20));
        Assert.Equal(1, beneathClicks);
    }

    [Fact]
    public void The_panel_shows_the_texts_and_labels()
    {
        Dialogs.SetLabels("ストアを開く", "あとで", "OK");
        Dialogs.ShowChoice("新しいバージョンがあります。", _ => { });
        var panel = _host.World.Service<DialogService>().Panel!;
        var texts = panel.GetComponentsInChildren<TextLabel>().Select(t => t.Text).ToArray();
        Assert.Equal(["新しいバージョンがあります。", "あとで", "ストアを開く"], texts);
        Assert.True(panel.GetComponent<Canvas>()!.SortingOrder > 1000);
    }

    [Theory]
    [InlineData("The content could not be loaded because the network connection was lost while it was being fetched.")]
    [InlineData("コンテンツを読み込めませんでした。通信環境の良い場所で、もう一度お試しください。よろしくお願いします。")]
    public void Long_messages_are_broken_into_lines_that_fit_the_box_without_splitting_words(string message)
    {
        var wrapped = DialogPanel.Wrap(message, 600, 38);
        var lines = wrapped.Split('\n');
        Assert.True(lines.Length > 1);
        Assert.All(lines, l => Assert.True(l.Sum(c => c > '\u1100' ? 38 : 38 * 0.55f) <= 600, l));
        Assert.Equal(message.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        if (message.Contains(' ')) Assert.All(lines, l => Assert.Contains(l.Split(' ')[0], message.Split(' ')));
    }
}
