/*
 * Tests small scene components by themselves or in the built app scene: the button helper that
 * picks a pressed sprite by language, the sound effects player and the safe area fitter. Objects
 * are made by hand in a headless host of 1080 by 2400, and the log capture lets the tests count
 * messages as well as read results. The helper is run through Refresh and the player through Play,
 * while the fitter does its work when the host steps. Language is shared state, so it is put back
 * after each test.
 */
using System.Numerics;
using App.Main;
using Hox;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

public sealed class WidgetTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 2400);
    readonly LogCapture _log = Log.Capture();
    readonly Locale _oldLocale = Localizer.SelectedLocale;

    /// <summary>
    /// SelectedLocale is static and would leak into later tests. The log capture ends last, so it
    /// still covers the host's shutdown.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Localizer.SelectedLocale = _oldLocale;
        _log.Dispose();
    }

    static Sprite Sprite(string name)
    {
        // The full name is needed because the method Sprite hides the type of the same name here.
        var s = Zuv.Engine.Graphics.Sprite.FromTexture(new Texture(4, 4));
        s.Name = name;
        return s;
    }

    /// <summary>
    /// The index is the place of the language in SupportedLocales, and the sprite at the same place
    /// is taken. French is not in the list, which gives -1, a warning and the old sprite; zh-TW is
    /// there at 2 and 3, and the first match wins.
    /// </summary>
    [Theory]
    [InlineData("ja", 0, "pressed-ja")]
    [InlineData("en", 1, "pressed-en")]
    [InlineData("fr", -1, "pressed-old")]
    [InlineData("zh-TW", 2, "pressed-zh-first")]
    public void A_localized_button_takes_the_pressed_sprite_of_the_selected_language(string code, int index, string pressed)
    {
        var obj = new SceneObject("btn_Flash", ui: true);
        var normal = Sprite("normal");
        obj.AddComponent<Image>().Sprite = normal;
        var button = obj.AddComponent<Button>();
        var highlighted = Sprite("highlighted");
        button.SpriteState = new SpriteState(Highlighted: highlighted, Pressed: Sprite("pressed-old"));
        var helper = obj.AddComponent<LocalizedButtonHelper>();
        helper.SupportedLocales = [new Locale("ja"), new Locale("en"), new Locale("zh-TW"), new Locale("zh-TW")];
        helper.PressedSprites = [Sprite("pressed-ja"), Sprite("pressed-en"), Sprite("pressed-zh-first"), Sprite("pressed-zh-second")];

        Localizer.SelectedLocale = new Locale(code);
        helper.Refresh();

        Assert.Equal(pressed, button.SpriteState.Pressed!.Name);
        // Only the pressed sprite may change; the highlighted one and the image's own sprite must
        // be the same objects as before.
        Assert.Same(highlighted, button.SpriteState.Highlighted);
        Assert.Same(normal, obj.GetComponent<Image>()!.Sprite);
        Assert.Equal($"<color=orange>[LocalizedButtonHelper@btn_Flash] current={code}, index={index}</color>", _log.Lines[0]);
        if (index < 0) Assert.Equal([$"Locale[{code}] に対応したSpriteが設定されていません。"], _log.Warnings);
        else Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// English has index 1, but there is only one sprite, so the index is past the end. The second
    /// helper has a matching sprite but no button to put it on. Both leave a warning, two in total.
    /// </summary>
    [Fact]
    public void A_localized_button_with_too_few_sprites_or_no_button_changes_nothing_and_does_not_fail()
    {
        var obj = new SceneObject("btn_Short", ui: true);
        var button = obj.AddComponent<Button>();
        var helper = obj.AddComponent<LocalizedButtonHelper>();
        helper.SupportedLocales = [new Locale("ja"), new Locale("en")];
        helper.PressedSprites = [Sprite("pressed-ja")];
        Localizer.SelectedLocale = new Locale("en");
        helper.Refresh();
        Assert.Null(button.SpriteState.Pressed);

        var bare = new SceneObject("NoButton", ui: true).AddComponent<LocalizedButtonHelper>();
        bare.SupportedLocales = [new Locale("en")];
        bare.PressedSprites = [Sprite("pressed-en")];
        bare.Refresh();
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void The_app_scene_flash_button_has_language_sprites_for_both_languages()
    {
        AppScene.Build(_host.World);
        var helper = _host.World.Find("btn_Flash")!.GetComponent<LocalizedButtonHelper>()!;
        // The order matters because sprites are matched to languages by position.
        Assert.Equal(["ja", "en"], helper.SupportedLocales.Select(l => l.Code));
        Assert.All(helper.PressedSprites, Assert.NotNull);
    }

    /// <summary>
    /// 4410 samples at 44100 per second in one channel are a silent clip of 0.1 seconds.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.FromSamples(new short[4410], 44100, 1, name);

    [Fact]
    public void Playing_a_sound_effect_sets_its_clip_on_the_source_and_starts_it_from_the_beginning()
    {
        var obj = new SceneObject("SE");
        var source = obj.AddComponent<AudioSource>();
        var se = obj.AddComponent<SE>();
        var shutter = Clip("shutter");
        se._Clips = [shutter];
        _host.Step();
        se.Play(SE.Clip.Shutter);
        Assert.Same(shutter, source.Clip);
        Assert.True(source.IsPlaying);
        // Moves the play position off zero; otherwise the check after the second Play could not
        // tell a restart from a clip that never advanced.
        _host.Step(3);
        Assert.True(source.Time > 0);
        se.Play(SE.Clip.Shutter);
        Assert.Equal(0, source.Time);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Setup 0 has no clips, setup 1 has an empty entry, and setup 2 has a clip but asks for -1.
    /// That value has no name in the enum, so the warning shows the number.
    /// </summary>
    [Theory]
    [InlineData(0, "Shutter")]
    [InlineData(1, "Shutter")]
    [InlineData(2, "-1")]
    public void A_sound_effect_without_its_clip_logs_a_warning_and_plays_nothing(int setup, string shownName)
    {
        var obj = new SceneObject("SE");
        var source = obj.AddComponent<AudioSource>();
        var se = obj.AddComponent<SE>();
        se._Clips = setup == 1 ? [null!] : setup == 2 ? [Clip("x")] : [];
        _host.Step();
        se.Play(setup == 2 ? (SE.Clip)(-1) : SE.Clip.Shutter);
        Assert.False(source.IsPlaying);
        Assert.Equal([$"オーディオクリップ[{shownName}]がありません。"], _log.Warnings);
    }

    [Fact]
    public void The_app_scene_packages_the_shutter_sound_for_its_sound_effects()
    {
        var controller = AppScene.Build(_host.World);
        _host.Step();
        var clip = Assert.Single(controller.SE._Clips);
        // Length is in seconds; the range catches an empty or wrongly decoded sound without fixing
        // its exact length.
        Assert.InRange(clip.Length, 0.1, 1.0);
        controller.SE.Play(SE.Clip.Shutter);
        Assert.True(controller.SE.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// Builds a rectangle under a canvas with an offset of (5, 5), so that a test can see the
    /// fitter set it to zero. Nothing is fitted until the host steps.
    /// </summary>
    RectTransform SafeRect()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var rect = new SceneObject("SafeArea", canvas.Transform, ui: true);
        rect.RectTransform!.AnchoredPosition = new Vector2(5, 5);
        rect.AddComponent<SafeAreaHelper>();
        return rect.RectTransform;
    }

    [Fact]
    public void The_safe_area_fitter_anchors_its_rectangle_to_the_safe_area_and_fits_again_only_on_a_change()
    {
        Screen.SafeArea = new RectF(0, 100, 1080, 2200);
        var rect = SafeRect();
        _host.Step();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal(0, rect.AnchorMin.X);
        // The anchors are the safe area's edges divided by the screen size: 100 / 2400 = 0.0416667
        // at the bottom and (100 + 2200) / 2400 = 0.9583333 at the top. Across, 0 / 1080 and 1080
        // / 1080 give 0 and 1.
        Assert.Equal(0.0416667f, rect.AnchorMin.Y, 5);
        Assert.Equal(1, rect.AnchorMax.X);
        Assert.Equal(0.9583333f, rect.AnchorMax.Y, 5);
        Assert.Equal(["CalcSafeArea SafeAreaRect@ SafeArea, safeArea=(x:0.00, y:100.00, width:1080.00, height:2200.00), resolution=(1080, 2400)"], _log.Lines);

        // A steady screen costs nothing.
        _host.Step(10);
        // One line is logged per fit, so a count that stays at one proves that the ten steady
        // frames did no work.
        Assert.Single(_log.Lines);

        // Turned: size and safe area change together and the rectangle follows in that frame.
        _host.World.ScreenWidth = 2400;
        _host.World.ScreenHeight = 1080;
        Screen.SafeArea = new RectF(100, 0, 2200, 1080);
        _host.Step();
        Assert.Equal(new Vector2(100 / 2400f, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(2300 / 2400f, 1), rect.AnchorMax);
        Assert.Equal(2, _log.Lines.Count);
    }

    /// <summary>
    /// Dividing by a width or height of zero would give NaN anchors, so the fitter must leave the
    /// rectangle alone and log nothing until the screen has a size.
    /// </summary>
    [Fact]
    public void The_safe_area_fitter_waits_while_the_screen_has_no_size()
    {
        var rect = SafeRect();
        _host.World.ScreenWidth = 0;
        _host.World.ScreenHeight = 0;
        Screen.SafeArea = new RectF(0, 0, 0, 0);
        _host.Step(2);
        Assert.False(float.IsNaN(rect.AnchorMin.X) || float.IsNaN(rect.AnchorMax.Y));
        Assert.Empty(_log.Lines);
        _host.World.ScreenWidth = 1080;
        _host.World.ScreenHeight = 2400;
        // After the reset the safe area is the whole screen, which gives the anchors (0, 0) and
        // (1, 1).
        Screen.ResetSafeArea();
        _host.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.AnchorMin, rect.AnchorMax));
    }
}
