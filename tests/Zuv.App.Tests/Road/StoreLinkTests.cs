/*
 * Runs start-up to the update dialog with a chosen kind of browser opener in place, presses the
 * store button and follows one of two endings. When the opener works, the store's address is
 * handed over once and no dialog remains; otherwise a notice appears, and dismissing it brings the
 * update dialog back. The opener must be installed before Start.
 */
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>The update dialog's store link against a real configuration server: where no browser takes the
/// store's page, a notice says so, and the update dialog comes again so the user can try once more.</summary>
public sealed class StoreLinkTests : IDisposable
{
    readonly AppRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Forced and optional updates are each crossed with the four openers, because the two dialogs
    /// differ in kind and buttons but must recover alike.
    /// </summary>
    [Theory]
    [InlineData(true, Openers.Works)]
    [InlineData(true, Openers.Fails)]
    [InlineData(true, Openers.Missing)]
    [InlineData(true, Openers.EndsWithAnError)]
    [InlineData(false, Openers.Works)]
    [InlineData(false, Openers.Fails)]
    [InlineData(false, Openers.Missing)]
    [InlineData(false, Openers.EndsWithAnError)]
    public void A_store_page_that_no_browser_takes_says_so_and_offers_the_update_again(bool forced, string opener)
    {
        _road.First("versions")["latestVersion"] = "1.3";
        _road.First("versions")["forceUpdate"] = forced;
        var handed = new List<string>();
        Openers.Use(_road.App.Platform, opener, _road.DataFolder, handed);
        _road.Start();
        var update = _road.StepUntilDialog();
        _road.App.AnswerDialog(forced ? "ストアを開く" : "Open store");

        if (opener == Openers.Works)
        {
            // Thirty frames leave time for a late failure notice to appear before its absence is
            // checked.
            _road.Host.Step(30);
            Assert.Equal([AppRoad.StoreUrl], handed);
            Assert.Null(Dialogs.Shown);
            return;
        }
        var notice = _road.StepUntilDialog();
        Assert.Equal(DialogKind.Notice, notice.Kind);
        Assert.Equal(_road.Text("MSG_E_BROWSER_NOT_OPENED"), notice.Message);
        _road.App.AnswerDialog(0);

        var again = _road.StepUntilDialog();
        // Compared with the first dialog by content, so a forced update returns as forced and an
        // optional one keeps its way out through Later.
        Assert.Equal(update.Kind, again.Kind);
        Assert.Equal(update.Message, again.Message);
        Assert.Equal(update.Buttons, again.Buttons);
        Assert.IsType<AppController.AppCheckState>(_road.State);
    }
}
