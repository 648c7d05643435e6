using static Crease.Game.UiPalette;

namespace Crease.Game;

/// <summary>The level-choose scene, built in code: the level grid, the gift, the store and prize panels, the authoring switch.</summary>
public static class LevelChooseScene
{
    public const string Name = "LevelChoose";

    static readonly Color Ribbon = new(0.85f, 0.25f, 0.30f);
    static readonly Color Done = new(0.30f, 0.72f, 0.45f);

    /// <summary>The cover of a locked level: the table's colour, a little lighter, so open levels stand out.</summary>
    public static readonly Color LockedColor = new(0.25f, 0.40f, 0.46f);

    public static readonly Color UnlockedColor = Card;
    /// <summary>
    /// Done has to stay declared above this line: static fields are initialised in textual order,
    /// so a Done further down would be read here as a default colour.
    /// </summary>
    public static readonly Color FinishedMarkColor = Done;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Top are negative to
    /// go down and offsets from Bottom positive to go up.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 TopLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The grid's place and cells, in reference pixels. The right side leaves room for the scroll bar.
    public const float GridTop = 168;
    public const float GridBottom = 112;
    public const float GridSide = 12;
    public const float GridRight = 28;
    public const float CellWidth = 86;
    public const float CellHeight = 104;
    public const float CellSpacing = 12;
    public const float GridPadding = 12;
    public const float HeadingHeight = 44;
    /// <summary>
    /// The cap in a window that is not landscape; GridColumns takes LandscapeMaxColumns otherwise.
    /// </summary>
    public const int MaxColumns = 8;

    /// <summary>The scroll bar's track: its width and its distance from the window's right edge.</summary>
    public const float ScrollBarWidth = 14;
    public const float ScrollBarRight = 8;

    /// <summary>The target's picture on an open level's card.</summary>
    public const int ThumbnailSize = 60;

    /// <summary>A landscape window's grid: two rows to a pack of 24 levels.</summary>
    public const int LandscapeMaxColumns = 12;

    /// <summary>Columns that fit a grid of this width, at least three.</summary>
    public static int ColumnsFor(float width) => ColumnsFor(width, MaxColumns);

    public static int ColumnsFor(float width, int maxColumns) =>
        Math.Clamp((int)((width - 2 * 8 + CellSpacing) / (CellWidth + CellSpacing)), 3, maxColumns);

    /// <summary>
    /// The centre of level <paramref name="level"/>'s button in pixels from the top left of a
    /// 540 × 960 window, with the grid scrolled to the top.
    /// </summary>
    public static Vector2 LevelCenterFromTopLeft(int level) => LevelCenterFromTopLeft(level, Screen.DefaultWidth, MaxColumns);

    /// <summary>The same in reference pixels, for a canvas of this width and a grid of at most this many columns.</summary>
    public static Vector2 LevelCenterFromTopLeft(int level, float canvasWidth, int maxColumns)
    {
        var width = canvasWidth - GridSide - GridRight;
        var columns = ColumnsFor(width, maxColumns);
        var pack = LevelPacks.Of(level);
        var k = level - LevelPacks.First(pack);
        var rowsPerPack = (GlobalManager.levelsPerPack + columns - 1) / columns;
        var gridWidth = columns * CellWidth + (columns - 1) * CellSpacing;
        var left = GridSide + (width - gridWidth) / 2;
        return new Vector2(left + (k % columns) * (CellWidth + CellSpacing) + CellWidth / 2,
            GridTop + GridPadding + (pack + 1) * (HeadingHeight + CellSpacing)
            + (pack * rowsPerPack + k / columns) * (CellHeight + CellSpacing) + CellHeight / 2);
    }

    /// <summary>The gift button's centre from the top left of a 540 × 960 window.</summary>
    public static readonly Vector2 GiftCenterFromTopLeft = new(Screen.DefaultWidth - 20 - 40, 24 + 40);

    public static void Build()
    {
        // F11 and Alt+Enter work here too; the level's own keys have no level to act on.
        var controls = new SceneObject("desktop_controls").AddComponent<DesktopControls>();
        var focus = new SceneObject("menu_focus").AddComponent<MenuFocus>();
        var cam = new SceneObject("main_camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, 100);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = PlayScene.CameraSize;
        camera.backgroundColor = PlayScene.TableColor;

        var canvas = UIFactory.CreateCanvas("choose_canvas", sortingOrder: 0);
        var panels = UIFactory.CreateCanvas("choose_panel_canvas", sortingOrder: 5);
        var manager = canvas.gameObject.AddComponent<LevelChooseManager>();
        new SceneObject("time_manager").AddComponent<TimeManager>();
        var c = canvas.transform;

        var title = UIFactory.CreateText("title", c, "Levels", 42, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -30), new Vector2(240, 60));
        title.raycastTarget = false;
        manager.hintCountText = UIFactory.CreateText("hint_count", c, "3 hints", 22, new Color(1, 1, 1, 0.8f));
        manager.hintCountText.rectTransform.Place(Top, new Vector2(0, -92), new Vector2(240, 32));
        manager.hintCountText.raycastTarget = false;

        // The gift: a parcel with a ribbon on a tile that greys while the next gift is waited for.
        var gift = UIFactory.CreateButton("gift_button", c, "", new Vector2(80, 80), LevelChooseManager.white, 20);
        gift.GetComponent<RectTransform>()!.Place(TopRight, new Vector2(-20, -24), new Vector2(80, 80));
        manager.giftImage = gift.GetComponent<Image>();
        var parcel = UIFactory.CreateRect("gift_parcel", gift.transform, new Vector2(80, 80));
        parcel.Stretch();
        manager.giftParcel = parcel.gameObject.AddComponent<CanvasGroup>();
        Shape("gift_box", parcel.transform, Gold, new Vector2(0, -10), new Vector2(50, 38), 4);
        Shape("gift_lid", parcel.transform, new Color(0.93f, 0.66f, 0.16f), new Vector2(0, 12), new Vector2(60, 14), 4);
        Shape("gift_ribbon", parcel.transform, Ribbon, new Vector2(0, -3), new Vector2(12, 52), 0);
        Shape("gift_bow_left", parcel.transform, Ribbon, new Vector2(-9, 24), new Vector2(18, 12), 6);
        Shape("gift_bow_right", parcel.transform, Ribbon, new Vector2(9, 24), new Vector2(18, 12), 6);
        gift.onClick.AddListener(manager.GetFreeGift);
        manager.timeText = UIFactory.CreateText("time_text", c, manager.giftReadyText, 18, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        manager.timeText.rectTransform.Place(TopRight, new Vector2(-4, -110), new Vector2(112, 28));
        manager.timeText.bestFit = true;
        manager.timeText.raycastTarget = false;

        // The grid fills what the header and the bottom bar leave; its columns follow the width.
        var grid = UIFactory.CreateScrollGrid("level_grid", c, new Vector2(CellWidth, CellHeight), new Vector2(CellSpacing, CellSpacing),
            ColumnsFor(Screen.DefaultWidth - GridSide - GridRight));
        grid.GetComponent<RectTransform>()!.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(GridSide, GridBottom), new Vector2(-GridRight, -GridTop));
        grid.paddingTop = grid.paddingBottom = GridPadding;
        grid.gameObject.AddComponent<GridColumns>().grid = grid;
        manager.grid = grid;
        manager.buttonManager = grid.content.transform;
        manager.levelChooseButton = new Template("level_button", LevelButton);
        manager.packHeading = new Template("pack_heading", PackHeading);

        // The scroll bar beside the grid: drag its thumb, or press the track to page.
        var track = UIFactory.CreateImage("scroll_track", c, new Color(1, 1, 1, 0.10f), new Vector2(ScrollBarWidth, 100), ScrollBarWidth / 2);
        track.rectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1), new Vector2(-ScrollBarRight - ScrollBarWidth, GridBottom + GridPadding),
            new Vector2(-ScrollBarRight, -GridTop - GridPadding));
        var thumb = UIFactory.CreateImage("scroll_thumb", track.transform, new Color(1, 1, 1, 0.55f), new Vector2(ScrollBarWidth, 60), ScrollBarWidth / 2);
        thumb.raycastTarget = false;
        var bar = track.gameObject.AddComponent<LevelChooseScrollBar>();
        bar.grid = grid;
        bar.track = track.rectTransform;
        bar.thumb = thumb.rectTransform;

        // What a tap on a locked level says: which level opens it.
        // A dark pill under the words: the line sits over the grid's last row and its headings.
        var noticeCard = UIFactory.CreateImage("choose_notice_card", c, new Color(0.08f, 0.13f, 0.16f, 0.94f), new Vector2(520, 48), 24);
        noticeCard.rectTransform.Place(Bottom, new Vector2(0, GridBottom + 4), new Vector2(520, 48), new Vector2(0.5f, 0));
        noticeCard.raycastTarget = false;
        manager.noticeText = UIFactory.CreateText("choose_notice", noticeCard.transform, "", 21, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        manager.noticeText.rectTransform.Stretch();
        manager.noticeText.bestFit = true;
        manager.noticeText.raycastTarget = false;
        manager.noticeCard = noticeCard.gameObject;
        noticeCard.gameObject.SetActive(false);

        // Bottom bar: the store, the video that earns a hint, the authoring switch (for authors only).
        var barSize = new Vector2(150, 68);
        var store = UIFactory.CreateButton("store_button", c, "Store", barSize, Quiet, 26);
        store.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(20, 28), barSize, new Vector2(0, 0));
        store.onClick.AddListener(manager.ShowStotePanel);
        var prizeSize = new Vector2(220, 68);
        var prize = UIFactory.CreateButton("prize_button", c, "Free hint (video)", prizeSize, Accent, 22);
        prize.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-20, 28), prizeSize, new Vector2(1, 0));
        prize.onClick.AddListener(manager.ShowDoubleGetPrizePanel);
        var authorLabel = UIFactory.CreateText("authoring_label", c, "Author", 20, new Color(1, 1, 1, 0.8f));
        // Between the two buttons, for authors only.
        authorLabel.rectTransform.Place(Bottom, new Vector2(-35, 80), new Vector2(110, 26), new Vector2(0.5f, 0));
        authorLabel.raycastTarget = false;
        manager.toggle = UIFactory.CreateToggle("authoring_switch", c, GlobalManager.isEditor, new Vector2(88, 46));
        manager.toggle.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(-35, 30), new Vector2(88, 46), new Vector2(0.5f, 0));
        manager.authoringLabel = authorLabel;

        var p = panels.transform;
        manager.storePanel = StorePanel(p, manager);
        manager.getPrizePanel = PrizePanel(p, manager);
        manager.preview = LevelPreviewUi.Build(p);

        // The keyboard: the screen itself, its panels over it, the menu over all (Esc).
        var preview = manager.preview;
        focus.Add(new MenuLayer("level choice", canvas.gameObject)
        {
            preferred = () => LastLevelButton(manager),
            // Shift+Enter on a finished level shows its solution, as a right click does.
            pressOther = o =>
            {
                if (o.GetComponent<LevelChooseButton>() is { } b) preview.Show(b.levelIndex);
            },
        });
        focus.Add(new MenuLayer("store", manager.storePanel) { back = () => manager.ClosePanel(manager.storePanel.transform) });
        focus.Add(new MenuLayer("bonus", manager.getPrizePanel) { back = () => manager.ClosePanel(manager.getPrizePanel.transform) });
        if (preview.backdrop != null) focus.Add(new MenuLayer("preview", preview.backdrop) { back = preview.Close });
        // Nothing is paused here: the card is the game's menu.
        var menu = PauseMenuUi.Build(focus, title: "Menu");
        menu.showRestart = false;
        menu.showLevels = false;
        controls.pauseMenu = menu;
        manager.menuFocus = focus;
        manager.pauseMenu = menu;

        var layout = new SceneObject("choose_layout").AddComponent<LevelChooseLayout>();
        layout.widgets.AddRange(new[]
        {
            title.rectTransform, manager.hintCountText.rectTransform, gift.GetComponent<RectTransform>()!, manager.timeText.rectTransform,
            grid.GetComponent<RectTransform>()!, track.rectTransform, store.GetComponent<RectTransform>()!, prize.GetComponent<RectTransform>()!,
            authorLabel.rectTransform, manager.toggle.GetComponent<RectTransform>()!,
            manager.storePanel.GetComponent<RectTransform>()!, manager.getPrizePanel.GetComponent<RectTransform>()!,
            manager.preview.titleText!.transform.parent!.gameObject.GetComponent<RectTransform>()!,
        });
    }

    /// <summary>The focus starts where the player left off: the last level reached.</summary>
    static SceneObject? LastLevelButton(LevelChooseManager manager)
    {
        if (manager.buttons.Count == 0) return null;
        var i = Math.Clamp(GlobalManager.GetLastLevelIndex(), 1, manager.buttons.Count) - 1;
        return manager.buttons[i].gameObject;
    }

    /// <summary>One level button: the number, the target's picture, a title line, the lock cover and the finished mark, over a card.</summary>
    static SceneObject LevelButton(Transform? parent)
    {
        var size = new Vector2(CellWidth, CellHeight);
        var card = UIFactory.CreateImage("level_button", parent!, UnlockedColor, size, 18);
        var shadow = card.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(0, -4);
        shadow.effectColor = new Color(0, 0, 0, 0.25f);
        var button = card.gameObject.AddComponent<LevelChooseButton>();

        var number = UIFactory.CreateText("number", card.transform, "0", 22, Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        number.rectTransform.Place(TopLeft, new Vector2(9, -4), new Vector2(50, 26));
        number.raycastTarget = false;
        button.levelText = number;

        // The target of an open or finished level, so that a player finds a figure again.
        var thumbnail = UIFactory.CreateImage("thumbnail", card.transform, Color.white, new Vector2(ThumbnailSize, ThumbnailSize));
        thumbnail.rectTransform.Place(Centre, new Vector2(0, -4), new Vector2(ThumbnailSize, ThumbnailSize), Centre);
        thumbnail.preserveAspect = true;
        thumbnail.raycastTarget = false;
        thumbnail.gameObject.SetActive(false);
        button.thumbnail = thumbnail;

        // The level's title, when its text has one.
        var title = UIFactory.CreateText("title", card.transform, "", 13, Muted, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Bottom, new Vector2(0, 3), new Vector2(CellWidth - 8, 16), new Vector2(0.5f, 0));
        title.bestFit = true;
        title.wrap = false;
        title.minFontSize = 10;
        title.raycastTarget = false;
        button.titleText = title;

        // The finished mark: a green badge with a tick inside the top right corner (the grid clips what pokes out).
        var mark = UIFactory.CreateImage("finish_mark", card.transform, FinishedMarkColor, new Vector2(24, 24), 12);
        mark.rectTransform.Place(TopRight, new Vector2(-5, -5), new Vector2(24, 24), TopRight);
        mark.raycastTarget = false;
        var tick = UIFactory.CreateText("tick", mark.transform, "✓", 16, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        tick.rectTransform.Stretch();
        tick.raycastTarget = false;
        mark.gameObject.SetActive(false);
        button.finishImage = mark;

        // The lock: a cover over the whole card with a padlock drawn from three shapes.
        var cover = UIFactory.CreateImage("lock_mark", card.transform, LockedColor, null, 18);
        cover.rectTransform.Stretch();
        cover.raycastTarget = false;
        var metal = new Color(0.72f, 0.80f, 0.83f);
        Shape("lock_shackle", cover.transform, metal, new Vector2(0, 17), new Vector2(24, 28), 12);
        Shape("lock_hole", cover.transform, LockedColor, new Vector2(0, 14), new Vector2(12, 22), 6);
        Shape("lock_body", cover.transform, metal, new Vector2(0, 0), new Vector2(34, 24), 5);
        Shape("lock_keyhole", cover.transform, LockedColor, new Vector2(0, 1), new Vector2(6, 10), 3);
        // A small number under the lock, so that a player scrolling through locked levels knows where they are.
        var small = UIFactory.CreateText("lock_number", cover.transform, "", 15, new Color(1, 1, 1, 0.55f), TextAnchor.MiddleCenter, FontStyle.Bold);
        small.rectTransform.Place(Centre, new Vector2(0, -30), new Vector2(70, 18));
        small.raycastTarget = false;
        button.lockLevelText = small;
        cover.gameObject.SetActive(false);
        button.lockImage = cover;
        return card.gameObject;
    }

    /// <summary>A pack's heading across the grid: its name on the left, its levels and how many are done on the right.</summary>
    static SceneObject PackHeading(Transform? parent)
    {
        var o = new SceneObject("pack_heading", parent);
        o.AddComponent<RectTransform>();
        o.AddComponent<ScrollGridHeading>().height = HeadingHeight;
        var heading = o.AddComponent<LevelPackHeading>();
        var name = UIFactory.CreateText("pack_name", o.transform, "", 26, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(4, 0), new Vector2(-4, 0));
        name.raycastTarget = false;
        var range = UIFactory.CreateText("pack_range", o.transform, "", 18, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleRight);
        range.rectTransform.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(4, 0), new Vector2(-4, 0));
        range.raycastTarget = false;
        heading.nameText = name;
        heading.rangeText = range;
        return o;
    }

    /// <summary>A flat shape for drawings made of rectangles, deaf to the pointer.</summary>
    static Image Shape(string name, Transform parent, Color color, Vector2 position, Vector2 size, float radius)
    {
        var image = UIFactory.CreateImage(name, parent, color, size, radius);
        // The position counts from the parent's centre with y up, so a drawing stays in the middle
        // when its parent is stretched.
        image.rectTransform.Place(Centre, position, size);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// The card is a child of the backdrop, so it shows only while both are active. It sits 20
    /// above the middle of the screen.
    /// </summary>
    static RectTransform CardUnder(Transform backdrop, string name, Vector2 size)
    {
        var card = UIFactory.CreateImage(name, backdrop, Card, size, 28);
        card.rectTransform.Place(Centre, new Vector2(0, 20), size, Centre);
        card.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -8);
        return card.rectTransform;
    }

    /// <summary>
    /// y counts from the card's centre to the button's centre: in the 640 high store card, -250
    /// puts the lower edge at -284, 36 above the card's own.
    /// </summary>
    static Button PanelButton(Transform card, string name, string label, Color color, float y, float width = 300)
    {
        var b = UIFactory.CreateButton(name, card, label, new Vector2(width, 68), color, 26);
        b.GetComponent<RectTransform>()!.Place(Centre, new Vector2(0, y), new Vector2(width, 68), Centre);
        return b;
    }

    /// <summary>
    /// To open the store, the backdrop and the returned card must both be activated, since each is
    /// switched off on its own at the end.
    /// </summary>
    static SceneObject StorePanel(Transform canvas, LevelChooseManager manager)
    {
        var backdrop = UIFactory.CreateBackdrop(canvas, "store_backdrop").gameObject;
        var card = CardUnder(backdrop.transform, "store_panel", new Vector2(440, 640));
        var title = UIFactory.CreateText("store_title", card.transform, "Store", 42, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -36), new Vector2(380, 60));
        var note = UIFactory.CreateText("store_note", card.transform, "Purchases are not available in this version.", 20, Muted);
        note.rectTransform.Place(Top, new Vector2(0, -90), new Vector2(380, 34));
        note.raycastTarget = false;

        // One entry makes one row, top to bottom, and the order also fixes the indices of the two
        // text arrays handed to the manager.
        var items = new (string name, string product, Action buy)[]
        {
            ("buy_20_button", "20 hints", manager.Buy20Hint),
            ("buy_50_button", "50 hints", manager.Buy50Hint),
            ("buy_100_button", "100 hints", manager.Buy100Hint),
            ("buy_no_ads_button", "No ads", manager.BuyNoAds),
        };
        var names = new List<Text>();
        var prices = new List<Text>();
        for (var i = 0; i < items.Length; i++)
        {
            var row = UIFactory.CreateButton(items[i].name, card.transform, "", new Vector2(360, 64), Plain, 24);
            // Rows are centred 160, 240, 320 and 400 below the card's top, with 16 between them.
            // The last ends at 432 and the restore button starts at 456, so a fifth row needs a
            // taller card or other offsets.
            row.GetComponent<RectTransform>()!.Place(Top, new Vector2(0, -160 - i * 80), new Vector2(360, 64), Centre);
            // The delegate is taken from the array now. A lambda reading items[i] on the click
            // would see i after the loop, past the end of the array.
            row.onClick.AddListener(items[i].buy);
            // Nothing can be bought in this build: the rows show what the shop holds, greyed, under its note.
            row.interactable = GlobalManager.purchasesAvailable;
            var name = UIFactory.CreateText("product_name", row.transform, items[i].product, 24, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold);
            name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(200, 40), new Vector2(0, 0.5f));
            name.raycastTarget = false;
            var price = UIFactory.CreateText("product_price", row.transform, "—", 22, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleRight);
            price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(120, 40), new Vector2(1, 0.5f));
            price.raycastTarget = false;
            names.Add(name);
            prices.Add(price);
        }
        // Parallel arrays: the same index in both is the same row, 0 to 2 for the hint packs and 3
        // for the ad removal.
        manager.productNameTexts = names.ToArray();
        manager.productPriceTexts = prices.ToArray();

        var restore = PanelButton(card.transform, "restore_button", "Restore purchases", Plain, -170, 300);
        restore.onClick.AddListener(manager.Restore);
        restore.interactable = GlobalManager.purchasesAvailable;
        var close = PanelButton(card.transform, "store_close_button", "Close", Accent, -250, 300);
        // The handler passes the card, the same object the panel method returns, not the backdrop.
        close.onClick.AddListener(() => manager.ClosePanel(card.transform));
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    static SceneObject PrizePanel(Transform canvas, LevelChooseManager manager)
    {
        var backdrop = UIFactory.CreateBackdrop(canvas, "prize_backdrop").gameObject;
        var card = CardUnder(backdrop.transform, "prize_panel", new Vector2(420, 400));
        var title = UIFactory.CreateText("prize_title", card.transform, "Free hint", 42, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(Top, new Vector2(0, -40), new Vector2(380, 60));
        var sub = UIFactory.CreateText("prize_sub", card.transform, "Watch a short video to earn a hint.", 22, Muted);
        sub.rectTransform.Place(Top, new Vector2(0, -100), new Vector2(380, 40));
        sub.raycastTarget = false;
        var watch = PanelButton(card.transform, "prize_watch_button", "Watch video", Calm, 0);
        watch.onClick.AddListener(manager.WatchBonusVideo);
        manager.prizeText = sub;
        var close = PanelButton(card.transform, "prize_close_button", "Close", Accent, -100);
        close.onClick.AddListener(() => manager.ClosePanel(card.transform));
        backdrop.SetActive(false);
        card.gameObject.SetActive(false);
        return card.gameObject;
    }
}
