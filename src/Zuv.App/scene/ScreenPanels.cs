/*
 * Creates the app's screens in one pass and connects them to the rest of the app in separate
 * steps. Build constructs the object tree and keeps the references, Fill copies those references
 * into UIRef, and Bind attaches the click handlers once a controller exists. The private builders
 * run panel by panel and share small helpers for placing, stretching, buttons and labels. Buttons
 * collects what the builders create, and Bind walks that list, so a button left out of it gets no
 * click handler there. Creation order also matters: siblings made later lie over those made
 * earlier.
 */
using System.Numerics;
using Hox;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The app's screens, built in code on one overlay canvas laid out for a 1080 × 1920 phone screen:
/// the scan panel with its top and bottom bars, finder, menu and loading indicator, the photo preview,
/// the in-app browser and the caution notice, each inside the safe area; the white blanket on a canvas
/// of its own above them. Every button reports its own object to <see cref="Controller.OnClickWidget"/>,
/// the preview's to <see cref="PreviewWindow.OnClickWidget"/>, once <see cref="Bind"/> is called.
/// </summary>
public sealed class ScreenPanels
{
    /// <summary>
    /// SplashPanel is built at this value minus one, so raising or lowering it moves the splash
    /// along and keeps it directly below the screens.
    /// </summary>
    public const int SortingOrder = 10;
    /// <summary>
    /// Must stay above SortingOrder, because the blanket has to cover the screens.
    /// </summary>
    public const int BlanketSortingOrder = 50;
    /// <summary>
    /// Positions and sizes in the builders are in these units, not in device pixels; both canvases
    /// use the same value, so they scale alike.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color Accent = new(0.96f, 0.56f, 0.16f, 1f);
    /// <summary>
    /// The alpha of 0.62 lets the camera picture show through the bars and the hint's background.
    /// </summary>
    public static readonly Color BarColor = new(0.05f, 0.07f, 0.12f, 0.62f);
    public static readonly Color SheetColor = new(0.10f, 0.13f, 0.20f, 0.96f);
    public static readonly Color FinderColor = Color.White;
    public static readonly Color PreviewBackground = new(0.04f, 0.05f, 0.08f, 1f);
    public static readonly Color DimColor = new(0, 0, 0, 0.6f);

    /// <summary>The names of the preview's buttons, whose clicks go to the preview.</summary>
    public static readonly string[] PreviewButtonNames = ["btn_Save", "btn_Share", "btn_ClosePreview"];

    /// <summary>
    /// The properties from here to PhotoExceptObjects are null until BuildAll has assigned them;
    /// Build runs it before returning, so its callers get them filled.
    /// </summary>
    public Canvas Canvas { get; private set; }
    public ZuvMainPanel MainPanel { get; private set; }
    public CautionPanel Caution { get; private set; }
    public InBrowserPanel Browser { get; private set; }
    public PreviewWindow Preview { get; private set; }
    public Image Blanket { get; private set; }
    public SceneObject[] PhotoExceptObjects { get; private set; }
    /// <summary>Every button of the screens, in the order built.</summary>
    public List<Button> Buttons { get; } = new();

    /// <summary>
    /// Creates the objects under the given parent without connecting clicks. AppScene passes a root
    /// that is still inactive, then calls Fill, creates the controller and calls Bind, and only
    /// then switches the root on.
    /// </summary>
    public static ScreenPanels Build(Transform parent)
    {
        var p = new ScreenPanels();
        p.BuildAll(parent);
        return p;
    }

    /// <summary>Wires every button's click to its receiver with the button's own object.</summary>
    public void Bind(Controller controller)
    {
        // Call this once per instance: handlers are added with +=, so a second call would make one
        // click report twice. It must follow Build, because an empty list would connect nothing.
        foreach (var button in Buttons)
        {
            // A local for this pass of the loop, so that the handler keeps its own button's
            // object.
            var widget = button.SceneObject;
            // The object's name decides the receiver: btn_Save goes to the preview, btn_Flash to
            // the controller. Renaming a preview button without changing PreviewButtonNames would
            // send its clicks to the controller.
            if (PreviewButtonNames.Contains(widget.Name)) button.Clicked += () => Preview.OnClickWidget(widget);
            else button.Clicked += () => controller.OnClickWidget(widget);
        }
    }

    /// <summary>Fills the panel references.</summary>
    public void Fill(UIRef ui)
    {
        // Copies references only, so Fill must come after Build; before it, UIRef would receive
        // nulls.
        ui._ZuvMainPanel = MainPanel;
        ui._Blanket = Blanket;
        ui._PhotoExceptObjects = PhotoExceptObjects;
        ui._Preview = Preview;
        ui._Caution = Caution;
        ui._Browser = Browser;
    }

    void BuildAll(Transform parent)
    {
        // The main panel gets a safe area directly on the canvas. The preview and the browser take
        // the canvas itself, so that their backgrounds reach the screen's edges, and make a safe
        // area inside for their controls. The caution panel is built last and so lies over the
        // others.
        var canvasObject = Ui("ZuvCanvas", parent);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.RenderMode = CanvasRenderMode.Overlay;
        Canvas.SortingOrder = SortingOrder;
        Canvas.ReferenceResolution = ReferenceResolution;
        // Halfway between following the width and following the height, so neither alone sets the
        // scale on screens that are not 9:16.
        Canvas.MatchWidthOrHeight = 0.5f;

        BuildMainPanel(SafeArea("MainSafeArea", canvasObject.Transform));
        BuildPreview(canvasObject.Transform);
        BuildBrowser(canvasObject.Transform);
        BuildCaution(canvasObject.Transform);

        // A sibling of the main canvas, not a child, with a sorting order of its own, so hiding or
        // reordering panels does not affect it.
        var blanketCanvas = Ui("BlanketCanvas", parent);
        var bc = blanketCanvas.AddComponent<Canvas>();
        bc.RenderMode = CanvasRenderMode.Overlay;
        bc.SortingOrder = BlanketSortingOrder;
        bc.ReferenceResolution = ReferenceResolution;
        bc.MatchWidthOrHeight = 0.5f;
        var blanket = Ui("Blanket", blanketCanvas.Transform);
        blanket.RectTransform!.Stretch();
        Blanket = blanket.AddComponent<Image>();
        // White but fully transparent at the start; raising the alpha is what makes it visible.
        Blanket.Color = new Color(1, 1, 1, 0);
        // Always there above everything: it must never take a tap.
        Blanket.RaycastTarget = false;
    }

    // ---- the scan panel ----

    void BuildMainPanel(Transform safe)
    {
        // The children are created in drawing order: finder, bottom bar, loading, menu, top bar,
        // version. The top bar comes after the full-screen dimmers of loading and menu, so its
        // menu and close buttons stay above them and can still be pressed.
        var panelObject = Ui("ZuvMainPanel", safe);
        panelObject.RectTransform!.Stretch();
        // Built hidden: it starts (and its indicator loop with it) when the scan state first shows it.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<ZuvMainPanel>();
        MainPanel = panel;

        // The finder: four corners of a square over the middle of the camera picture, a hint below.
        var finder = Ui("ScanFinder", panelObject.Transform);
        // Starting values only: FinderFit rewrites the side and the centre's height in its late
        // frame. With a parent of 1080 × 1920 the side is min(777.6, 1268) clamped to 760, and the
        // centre moves from 80 to 126.
        Place(finder, new(0.5f, 0.5f), new(0, 80), new(760, 760));
        finder.AddComponent<FinderFit>();
        var corner = S("finder_corner");
        // One sprite serves the four corners: it is used as it is at the top left, and a scale of
        // -1 mirrors it across x, y or both for the others.
        foreach (var (name, anchor, scale) in new[]
                 {
                     ("CornerTL", new Vector2(0, 1), new Vector3(1, 1, 1)), ("CornerTR", new Vector2(1, 1), new Vector3(-1, 1, 1)),
                     ("CornerBL", new Vector2(0, 0), new Vector3(1, -1, 1)), ("CornerBR", new Vector2(1, 0), new Vector3(-1, -1, 1)),
                 })
        {
            var c = Ui(name, finder.Transform);
            // Shifts the centre inwards by half of the corner's 160, so that its outer edges meet
            // the finder's. For the top left, anchor (0, 1) gives (80, -80). Being anchored to the
            // corners, they follow when FinderFit changes the side.
            Place(c, anchor, new Vector2((anchor.X - 0.5f) * -160, (anchor.Y - 0.5f) * -160), new(160, 160));
            c.Transform.LocalScale = scale;
            var img = c.AddComponent<Image>();
            img.Sprite = corner;
            img.Color = FinderColor;
            img.RaycastTarget = false;
        }
        var hint = Label("LblScanHint", finder.Transform, "SCAN_HINT", 40, Color.White);
        Place(hint.SceneObject, new(0.5f, 0), new(0, -90), new(1000, 80));
        var hintBack = Ui("HintBackground", finder.Transform);
        // The background is created after the hint but must lie under its text, so it takes the
        // hint's place among the siblings.
        hintBack.Transform.SetSiblingIndex(hint.Transform.GetSiblingIndex());
        // Reaches from 48 to 132 below the finder's bottom edge; FinderFit reserves the same 132
        // for the hint, so a change here needs one there too.
        Place(hintBack, new(0.5f, 0), new(0, -90), new(760, 84));
        var hb = hintBack.AddComponent<Image>();
        hb.Sprite = S("wide");
        hb.Color = BarColor;
        hb.RaycastTarget = false;
        panel._ScanFinder = finder;

        // Bottom bar: torch, shutter, camera switch.
        var bottom = Ui("BottomBar", panelObject.Transform);
        // The height of 300 is also counted in FinderFit's TakenHeight and CentreY, and the
        // version label is placed just above it.
        Stretch(bottom, top: -1, anchorTop: 0, height: 300);
        var bottomBack = bottom.AddComponent<Image>();
        bottomBack.Color = BarColor;
        bottomBack.RaycastTarget = false;
        panel._BtnFlash = FlashButton(bottom.Transform);
        // No icon is passed, because the shutter sprite is the button's whole face.
        var camera = Button("btn_Camera", bottom.Transform, new(0.5f, 0.5f), new(0, 0), new(200, 200), "shutter", "shutter_pressed", icon: null);
        panel._BtnCamera = camera.SceneObject;
        panel._BtnChangeCamera = Button("btn_ChangeCamera", bottom.Transform, new(0.5f, 0.5f), new(330, 0), new(140, 140), "disc", "disc_pressed", "icon_switch_camera");

        // Loading: the screen dimmed, a turning ring and beside it the one progress text, whose two
        // lines ("Loading..." and the percentage) the download state writes.
        var loading = Ui("Loading", panelObject.Transform);
        loading.RectTransform!.Stretch();
        // Unlike the decorative images around it, this one keeps its raycast target on, so it can
        // catch taps meant for the finder and bottom bar beneath.
        var dim = loading.AddComponent<Image>();
        dim.Color = DimColor;
        var ring = Ui("Spinner", loading.Transform);
        // The ring spans -260 to -80 from the centre and the text -60 to 320, which leaves a gap
        // of 20. The text is left-aligned so that it stays beside the ring as its length changes.
        Place(ring, new(0.5f, 0.5f), new(-170, 60), new(180, 180));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = S("spinner");
        ringImage.Color = Accent;
        ringImage.RaycastTarget = false;
        ring.AddComponent<Spinner>();
        var progress = Label("LblProgress", loading.Transform, null, 56, Color.White);
        progress.Alignment = TextAlignment.Left;
        Place(progress.SceneObject, new(0.5f, 0.5f), new(130, 60), new(380, 150));
        // Shown until a download writes its progress (nothing is written when every file is cached).
        progress.Text = "Loading...";
        loading.SetActive(false);
        panel._Loading = loading;
        panel._LblProgress = progress;

        // The menu: a sheet below the top bar, faded in and out as a group.
        var menu = Ui("MenuPanel", panelObject.Transform);
        menu.RectTransform!.Stretch();
        var group = menu.AddComponent<CanvasGroup>();
        // The menu object stays active and is hidden through its group. Blocking must be off while
        // the alpha is 0, or the invisible full-screen dimmer would swallow the taps meant for the
        // scan panel.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var menuDim = menu.AddComponent<Image>();
        menuDim.Color = new Color(0, 0, 0, 0.35f);
        var sheet = Ui("MenuSheet", menu.Transform);
        // Written as margin plus half size: the left edge is 30 from the side, and the top edge
        // 200 from the top, 20 below the 180-high top bar.
        Place(sheet, new(0, 1), new(30 + 360, -200 - 250), new(720, 500));
        var sheetImage = sheet.AddComponent<Image>();
        sheetImage.Sprite = S("card_menu");
        sheetImage.Color = SheetColor;
        MenuItem("btn_HowTo", sheet.Transform, 0, "icon_help", "MENU_HOWTO");
        MenuItem("btn_About", sheet.Transform, 1, "icon_info", "MENU_ABOUT");
        MenuItem("btn_Cache", sheet.Transform, 2, "icon_trash", "MENU_CACHE");
        panel._MenuPanelCanvas = group;

        // Top bar: menu (scan) or close (download, play) at the left, the Wi-Fi indicator at the right.
        var top = Ui("TopBar", panelObject.Transform);
        Stretch(top, top: 0, anchorTop: 1, height: 180);
        var topBack = top.AddComponent<Image>();
        topBack.Color = BarColor;
        topBack.RaycastTarget = false;
        panel._BtnMenu = Button("btn_Menu", top.Transform, new(0, 0.5f), new(100, 0), new(130, 130), "disc", "disc_pressed", "icon_menu").SceneObject;
        // Sits exactly where the menu button is, so just one of the two should be active at a
        // time; it starts hidden and leaves the place to the menu button.
        var close = Button("btn_Close", top.Transform, new(0, 0.5f), new(100, 0), new(130, 130), "disc", "disc_pressed", "icon_close");
        close.SceneObject.SetActive(false);
        panel._BtnClose = close.SceneObject;
        var wifi = Ui("ImgWiFi", top.Transform);
        Place(wifi, new(1, 0.5f), new(-100, 0), new(100, 100));
        panel._ImgWiFi = wifi.AddComponent<Image>();
        panel._ImgWiFi.Sprite = S("icon_wifi");
        // Grey until the first pass finds a local network: the loop writes only on a change.
        panel._ImgWiFi.Color = ZuvMainPanel.WifiOffColor;
        panel._ImgWiFi.RaycastTarget = false;
        var title = Label("LblTitle", top.Transform, null, 56, Color.White);
        title.Text = SplashPanel.Title;
        Place(title.SceneObject, new(0.5f, 0.5f), new(0, 0), new(400, 90));

        // Made without a key, so no LocalizedText overwrites what is written to it. Its box spans
        // 308 to 352 above the bottom edge, just clear of the 300-high bottom bar.
        var version = Label("LblVersion", panelObject.Transform, null, 30, new Color(1, 1, 1, 0.75f));
        version.Alignment = TextAlignment.Right;
        version.Text = "";
        Place(version.SceneObject, new(1, 0), new(-250, 330), new(460, 44));
        panel._LblVersion = version;

        // Gathers pieces made throughout this method, so it has to come at the end; the loading
        // and menu objects are not in the list.
        PhotoExceptObjects = [top, bottom, finder, version.SceneObject];
    }

    /// <summary>
    /// Takes the shared Button for layout and registration but passes no sprites, since the faces
    /// carry lettering per language and are loaded here. Without a sprite for the selected language
    /// the English one is used, and without that a translucent black square keeps the button
    /// visible.
    /// </summary>
    Button FlashButton(Transform parent)
    {
        var button = Button("btn_Flash", parent, new(0.5f, 0.5f), new(-330, 0), new(140, 140), null, null, icon: null);
        var image = button.GetComponent<Image>()!;
        var code = Localizer.SelectedLocale.Code;
        // Usable until the scan state finds no torch: it then shows the disabled sprite and greys the button out.
        image.Sprite = Resources.LoadSprite($"Button_{code}/btn_flash_off") ?? Resources.LoadSprite("Button_en/btn_flash_off");
        image.Color = image.Sprite is null ? new Color(0, 0, 0, 0.5f) : Color.White;
        var helper = button.SceneObject.AddComponent<LocalizedButtonHelper>();
        // The two arrays are matched by position: index 0 is Japanese and index 1 English. A new
        // language needs an entry in both, at the same index.
        helper.SupportedLocales = [new Locale("ja"), new Locale("en")];
        helper.PressedSprites = [Resources.LoadSprite("Button_ja/btn_flash_on"), Resources.LoadSprite("Button_en/btn_flash_on")];
        return button;
    }

    /// <summary>
    /// Builds one row as a button with an icon and a left-aligned text, set out differently from
    /// what Button makes, and tappable over its full width.
    /// </summary>
    void MenuItem(string name, Transform sheet, int row, string icon, string key)
    {
        var item = Ui(name, sheet);
        // Rows are 160 apart and 140 high, so the centres lie at -90, -250 and -410. The third row
        // ends 480 below the sheet's top, within its 500; a fourth would need a taller sheet.
        Place(item, new(0.5f, 1), new(0, -90 - row * 160), new(660, 140));
        var back = item.AddComponent<Image>();
        back.Sprite = S("wide");
        back.Color = new Color(1, 1, 1, 0.06f);
        var button = item.AddComponent<Button>();
        button.SpriteState = new SpriteState(Pressed: S("wide_pressed"));
        // Rows do not go through Button, so they must register themselves for Bind to connect
        // them.
        Buttons.Add(button);
        var ic = Ui("Icon", item.Transform);
        Place(ic, new(0, 0.5f), new(70, 0), new(84, 84));
        var ii = ic.AddComponent<Image>();
        ii.Sprite = S(icon);
        ii.Color = Accent;
        ii.RaycastTarget = false;
        var label = Label("Label", item.Transform, key, 44, Color.White);
        label.Alignment = TextAlignment.Left;
        // Centre is left edge plus half width: the text starts at 140, past the icon that ends at
        // 112, and ends at 620 inside the 660-wide row.
        Place(label.SceneObject, new(0, 0.5f), new(140 + 240, 0), new(480, 70));
    }

    // ---- photo preview ----

    void BuildPreview(Transform canvas)
    {
        var panelObject = Ui("PreviewWindow", canvas);
        panelObject.RectTransform!.Stretch();
        var back = panelObject.AddComponent<Image>();
        back.Color = PreviewBackground;
        Preview = panelObject.AddComponent<PreviewWindow>();
        var safe = SafeArea("PreviewSafeArea", panelObject.Transform);

        // Created before the title and the buttons so that they lie over the photo.
        var photo = Ui("PreviewImage", safe);
        photo.RectTransform!.Stretch();
        var image = photo.AddComponent<Image>();
        // The photo keeps its proportions inside the stretched rectangle, and the panel's
        // background shows where it does not reach.
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        Preview._PreviewImage = image;

        var title = Label("LblPhoto", safe, "PHOTO", 48, Color.White);
        Place(title.SceneObject, new(0.5f, 1), new(0, -90), new(600, 80));
        // No reference is kept: the preview learns of the click through Bind, by this object's
        // name.
        Button("btn_ClosePreview", safe, new(1, 1), new(-100, -90), new(130, 130), "disc", "disc_pressed", "icon_close");
        RoundButtonWithLabel("btn_Save", safe, new(-180, 200), "icon_save", "SAVE");
        RoundButtonWithLabel("btn_Share", safe, new(180, 200), "icon_share", "SHARE");
    }

    void RoundButtonWithLabel(string name, Transform parent, Vector2 fromBottomCentre, string icon, string key)
    {
        var button = Button(name, parent, new(0.5f, 0), fromBottomCentre, new(160, 160), "disc_solid", "disc_pressed", icon);
        // Replaces the colour that Button has just set.
        button.GetComponent<Image>()!.Color = Accent;
        var label = Label("Label", button.Transform, key, 40, Color.White);
        // Hangs below the button, from 20 to 80 under its edge. The labels of the two buttons at
        // -180 and 180 are 360 wide, so they meet at the middle without overlapping.
        Place(label.SceneObject, new(0.5f, 0), new(0, -50), new(360, 60));
    }

    // ---- in-app browser ----

    void BuildBrowser(Transform canvas)
    {
        var panelObject = Ui("InBrowserPanel", canvas);
        panelObject.RectTransform!.Stretch();
        var back = panelObject.AddComponent<Image>();
        back.Color = new Color(0.12f, 0.14f, 0.18f, 1);
        // Created before the page area, because the note and the toolbar below are attached to
        // this component.
        Browser = panelObject.AddComponent<InBrowserPanel>();
        var safe = SafeArea("BrowserSafeArea", panelObject.Transform);

        var top = Ui("BrowserTopBar", safe);
        Stretch(top, top: 0, anchorTop: 1, height: 150);
        top.AddComponent<Image>().Color = SheetColor;
        Button("btn_CloseBrowser", top.Transform, new(1, 0.5f), new(-90, 0), new(120, 120), "disc", "disc_pressed", "icon_close");

        var area = Ui("WebViewArea", safe);
        // The margins equal the heights of the top bar (150) and the toolbar (170), so the page
        // fills exactly what lies between; change them together.
        Stretch(area, left: 0, top: 150, right: 0, bottom: 170);
        var page = area.AddComponent<Image>();
        page.Color = Color.White;
        var note = Label("LblOutside", area.Transform, "BROWSER_OPENED_OUTSIDE", 40, new Color(0.3f, 0.3f, 0.35f, 1));
        Place(note.SceneObject, new(0.5f, 0.5f), Vector2.Zero, new(1000, 70));
        // The note reads the panel's current web view in its late frame, so it needs only the
        // panel here, before any view exists.
        note.SceneObject.AddComponent<OutsideBrowserNote>().Browser = Browser;
        Browser._WebViewArea = area.RectTransform;

        var bottom = Ui("BrowserToolbar", safe);
        Stretch(bottom, top: -1, anchorTop: 0, height: 170);
        bottom.AddComponent<Image>().Color = SheetColor;
        Browser._BtnBack = Button("btn_BrowserBack", bottom.Transform, new(0.5f, 0.5f), new(-300, 0), new(130, 130), "disc", "disc_pressed", "icon_back");
        Browser._BtnForward = Button("btn_BrowserForward", bottom.Transform, new(0.5f, 0.5f), new(0, 0), new(130, 130), "disc", "disc_pressed", "icon_forward");
        Browser._BtnReload = Button("btn_BrowserReload", bottom.Transform, new(0.5f, 0.5f), new(300, 0), new(130, 130), "disc", "disc_pressed", "icon_reload");
        foreach (var b in new[] { Browser._BtnBack, Browser._BtnForward, Browser._BtnReload })
        {
            // The disabled face is the same disc as the normal one, so only the icon shows the
            // state; "with" keeps the pressed sprite that Button set.
            b.SpriteState = b.SpriteState with { Disabled = S("disc") };
            // The component goes on the button's own object because it looks for the Button there.
            // The icon is found by the child name that Button gives it; if the two names differed,
            // Icon would be null and nothing would fade.
            b.SceneObject.AddComponent<DimWhenDisabled>().Icon = b.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        }
    }

    // ---- caution notice ----

    void BuildCaution(Transform canvas)
    {
        var panelObject = Ui("CautionPanel", canvas);
        panelObject.RectTransform!.Stretch();
        panelObject.AddComponent<Image>().Color = DimColor;
        Caution = panelObject.AddComponent<CautionPanel>();

        var card = Ui("Card", panelObject.Transform);
        // The card reaches 710 above and below the centre. Picture, toggle and OK button are its
        // siblings, not its children, so their positions must be kept inside that range by hand;
        // created later, they lie over it.
        Place(card, new(0.5f, 0.5f), new(0, 0), new(920, 1420));
        var cardImage = card.AddComponent<Image>();
        cardImage.Sprite = S("card_caution");
        cardImage.Color = Color.White;

        // The caution flow finds these two as direct children of the panel's object.
        var picture = Ui("Panel", panelObject.Transform);
        // Spans from 670 down to -390, which leaves room for the toggle (-435 to -525) and the OK
        // button (-536 to -664).
        Place(picture, new(0.5f, 0.5f), new(0, 140), new(840, 1060));
        Caution._Image = picture.AddComponent<RawImage>();
        Caution._Image.RaycastTarget = false;

        var toggleObject = Ui("Toggle", panelObject.Transform);
        Place(toggleObject, new(0.5f, 0.5f), new(0, -480), new(760, 90));
        var toggleHit = toggleObject.AddComponent<Image>();
        // Almost invisible, this image is there to be hit: it makes the whole 760 × 90 row
        // tappable, while the box and the tick let taps through.
        toggleHit.Color = new Color(1, 1, 1, 0.01f);
        var toggle = toggleObject.AddComponent<Toggle>();
        var box = Ui("Box", toggleObject.Transform);
        Place(box, new(0, 0.5f), new(45, 0), new(70, 70));
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = S("check_box");
        boxImage.Color = new Color(0.2f, 0.22f, 0.28f, 1);
        boxImage.RaycastTarget = false;
        var mark = Ui("Checkmark", box.Transform);
        mark.RectTransform!.Stretch();
        var markImage = mark.AddComponent<Image>();
        markImage.Sprite = S("check_mark");
        markImage.Color = Accent;
        markImage.RaycastTarget = false;
        // The tick is the graphic the toggle works with, and it starts hidden, so the box first
        // appears empty.
        toggle.Graphic = markImage;
        markImage.Enabled = false;
        var toggleLabel = Label("Label", toggleObject.Transform, "CAUTION_DONT_SHOW", 40, new Color(0.15f, 0.16f, 0.2f, 1));
        toggleLabel.Alignment = TextAlignment.Left;
        // The text starts at 110, to the right of the box that ends at 80.
        Place(toggleLabel.SceneObject, new(0, 0.5f), new(110 + 320, 0), new(640, 70));
        Caution._Check = toggle;

        var ok = Button("btn_CautionOK", panelObject.Transform, new(0.5f, 0.5f), new(0, -600), new(640, 128), "wide", "wide_pressed", icon: null);
        ok.GetComponent<Image>()!.Color = Accent;
        // Without a key the label gets no LocalizedText, so OK stays the same in every language.
        var okLabel = Label("Label", ok.Transform, null, 48, Color.White);
        okLabel.Text = "OK";
        okLabel.SceneObject.RectTransform!.Stretch();
    }

    // ---- building blocks ----

    static SceneObject Ui(string name, Transform parent) => new(name, parent, ui: true);

    /// <summary>
    /// Can return null when the sprite is not found; Button then falls back to a dark square, while
    /// the other callers assign the result as it is.
    /// </summary>
    static Sprite? S(string name) => Resources.LoadSprite("Ui/" + name);

    /// <summary>A rectangle over its parent (which covers the screen) fitted to the safe area.</summary>
    static Transform SafeArea(string name, Transform parent)
    {
        var o = Ui(name, parent);
        o.RectTransform!.Stretch();
        o.AddComponent<SafeAreaHelper>();
        return o.Transform;
    }

    /// <summary>
    /// Sets an object of fixed size at one anchor point. As both anchors are equal, the size delta
    /// is the full size, and the position runs from the anchor to the object's centre, with y
    /// upwards. The Wi-Fi image, anchored at the right with x -100 and width 100, therefore ends 50
    /// short of the edge.
    /// </summary>
    static void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>Stretched across the parent with margins, or, given a height, a bar at its top (anchorTop 1) or bottom (0).</summary>
    static void Stretch(SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0, float anchorTop = -1, float height = 0)
    {
        var rt = o.RectTransform!;
        // The default of -1 means no bar was asked for; 0 or 1 selects the bar, which spans the
        // parent's width and does not read the margins.
        if (anchorTop >= 0)
        {
            rt.AnchorMin = new Vector2(0, anchorTop);
            rt.AnchorMax = new Vector2(1, anchorTop);
            rt.SizeDelta = new Vector2(0, height);
            // Moves the centre inwards by half the height so that the bar's outer edge touches the
            // parent's: a top bar of 180 sits at -90, a bottom bar of 300 at 150.
            rt.AnchoredPosition = new Vector2(0, anchorTop > 0.5f ? -height / 2 : height / 2);
            return;
        }
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With the anchors at opposite corners the size delta is relative to the parent, so the
        // margins are subtracted. For top 150 and bottom 170 the height shrinks by 320 and the
        // centre moves up by 10.
        rt.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>
    /// Creates the image, the button and an optional icon, and registers the button for Bind. The
    /// name is more than a label, since Bind routes by it and the receiver is handed the object
    /// that bears it.
    /// </summary>
    Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, string? pressed, string? icon)
    {
        var o = Ui(name, parent);
        Place(o, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite is null ? null : S(sprite);
        // A named sprite that cannot be loaded gives a translucent black square, so the button can
        // still be seen. With no name passed the colour stays white, and the caller sets the face.
        image.Color = image.Sprite is null && sprite != null ? new Color(0, 0, 0, 0.5f) : Color.White;
        var button = o.AddComponent<Button>();
        if (pressed != null) button.SpriteState = new SpriteState(Pressed: S(pressed));
        Buttons.Add(button);
        if (icon != null)
        {
            var ic = Ui("Icon", o.Transform);
            // The icon takes 62% of the button's size: about 81 on a button of 130.
            Place(ic, new(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
            var ii = ic.AddComponent<Image>();
            ii.Sprite = S(icon);
            // The tap has to land on the button's own image, not on the icon over it.
            ii.RaycastTarget = false;
        }
        return button;
    }

    static TextLabel Label(string name, Transform parent, string? key, float size, Color color)
    {
        var o = Ui(name, parent);
        var label = o.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.Center;
        // The text label must already be on the object, because LocalizedText looks for it there
        // and skips its work without one. With a null key the caller owns the text, as for the
        // title and the progress.
        if (key != null) o.AddComponent<LocalizedText>().Key = key;
        return label;
    }
}
