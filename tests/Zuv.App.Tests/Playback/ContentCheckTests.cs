/*
 * Checks which documents ContentCheck.Validate accepts and what reason it gives for a refusal.
 * Document builds a sound baseline; each refused case spoils one aspect of it through an action
 * and names a fragment expected in the reason. The accepting test shows that overlay checks depend
 * on the overlay type.
 */
using System.Numerics;
using App.Main;

namespace Zuv.App.Tests.Playback;

public class ContentCheckTests : IDisposable
{
    readonly PlaybackScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The baseline must pass by itself, otherwise a refused case could fail for a reason other
    /// than the one it spoils. 600 pixels over a 0.6 wide target give 0.001 units per pixel.
    /// </summary>
    static ZuvMetaData Document(params ZuvOverlay[] overlays) => new()
    {
        pxTargetWidth = "600",
        vuforiaInfo = new VuforiaInfo { targetId = "t", targetSizeUnit = new Vector2(0.6f, 0.8f) },
        canvas = new ZuvCanvas { pxWidth = "600", pxHeight = "800", pxCenterX = "0", pxCenterY = "0", overlays = overlays },
    };

    [Fact]
    public void A_sound_document_passes_whatever_its_unrecognised_overlays_hold()
    {
        // Type 99 carries a zero aspect part and a negative width, values that are refused on the
        // types that use them. It passes because its type is not checked, and the null entry is
        // skipped.
        var doc = Document(
            new ZuvOverlay { overlayType = "1", pxWidth = "200", pxHeight = "100" },
            new ZuvOverlay { overlayType = "11", aspect = "16,9", drawArea = "1,0.5" },
            new ZuvOverlay { overlayType = "12", aspect = "16,9", drawArea = "1,0.5" },
            new ZuvOverlay { overlayType = "2", pxWidth = "1920", pxHeight = "1080" },
            new ZuvOverlay { overlayType = "99", aspect = "1,0", pxWidth = "-5" },
            null);
        Assert.True(ContentCheck.Validate(doc, out var reason), reason);
        Assert.Null(reason);
    }

    /// <summary>
    /// Each row holds a label, the change that spoils the baseline and the expected part of the
    /// reason. In the underflow row both inputs are valid floats, but 1e-10 / 1e38 is 1e-48, below
    /// the smallest float, so the ratio becomes 0. In the last row neither side is extreme; the
    /// product, 64 million pixels, is what is refused.
    /// </summary>
    public static TheoryData<string, Action<ZuvMetaData>, string> Refused => new()
    {
        { "no canvas", d => d.canvas = null, "no canvas" },
        { "no target info", d => d.vuforiaInfo = null, "no vuforiaInfo" },
        { "target width missing", d => d.pxTargetWidth = null, "pxTargetWidth" },
        { "target width zero", d => d.pxTargetWidth = "0", "pxTargetWidth" },
        { "target width NaN", d => d.pxTargetWidth = "NaN", "pxTargetWidth" },
        { "target of no size", d => d.vuforiaInfo.targetSizeUnit = Vector2.Zero, "target's size" },
        { "ratio underflows", d => { d.pxTargetWidth = "1e38"; d.vuforiaInfo.targetSizeUnit = new Vector2(1e-10f, 1); }, "scale" },
        { "canvas width zero", d => d.canvas.pxWidth = "0", "canvas size" },
        { "canvas height missing", d => d.canvas.pxHeight = null, "canvas size" },
        { "canvas height infinite", d => d.canvas.pxHeight = "Infinity", "canvas size" },
        { "canvas centre NaN", d => d.canvas.pxCenterX = "NaN", "canvas centre" },
        { "screen aspect over zero", d => d.canvas.overlays = [new() { overlayId = "3", overlayType = "11", aspect = "16,0" }], "overlay 3: aspect" },
        { "screen aspect divided by zero", d => d.canvas.overlays = [new() { overlayType = "13", aspect = "16/0,9" }], "aspect" },
        { "finder area of no height", d => d.canvas.overlays = [new() { overlayType = "10", drawArea = "1,0" }], "drawArea" },
        { "screen video larger than a texture", d => d.canvas.overlays = [new() { overlayType = "12", drawArea = "100,100" }], "texture limits" },
        { "video wider than a texture", d => d.canvas.overlays = [new() { overlayType = "2", pxWidth = "100000", pxHeight = "10" }], "video texture" },
        { "video of negative width", d => d.canvas.overlays = [new() { overlayType = "3", pxWidth = "-640", pxHeight = "360" }], "video texture" },
        { "alpha video of too many pixels", d => d.canvas.overlays = [new() { overlayType = "8", pxWidth = "8000", pxHeight = "8000" }], "video texture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_document_whose_sizes_divide_by_zero_or_ask_for_unbounded_textures_is_refused(string why, Action<ZuvMetaData> spoil, string reasonPart)
    {
        var doc = Document();
        spoil(doc);
        // The label is only the failure message, so a failing row can be told from the others.
        Assert.False(ContentCheck.Validate(doc, out var reason), why);
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void No_document_is_refused()
    {
        Assert.False(ContentCheck.Validate(null, out var reason));
        Assert.Equal("no document", reason);
    }
}
