/*
 * Builds the menu's screens, dialogs and notices in code and wires them to the components that run
 * them. The builder methods of Panels create controls under one root, bind presses to methods of
 * the menu, level select and link components, and store the created objects in those components'
 * fields, so that they can later show, hide or fill them. Order matters: BuildModeSelection must
 * run before BuildLevels, which adds handlers to the two mode tiles, and BuildLevels before
 * BuildShop, which fills a group that BuildLevels creates. The main panel and the top bar are left
 * showing; the other panels under the root end their build hidden.
 */
using BusRoute.Content.Gameplay;
using System.Numerics;
using BusRoute.Game.Menus;
using BusRoute.Game.Promotion;
using BusRoute.Game.State;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content.Menus;

/// <summary>The menu scene's interface: one canvas whose top-level children are its panels, in draw order.</summary>
public static partial class MenuScene
{
    /// <summary>The name and label of a tile's control that plays the level's best run.</summary>
    public const string WatchBestName = "Watch best";
    public const string WatchBestLabel = "Watch best run";

    /// <summary>
    /// The components passed in must already exist, because the builders write to their fields and
    /// bind to their methods by name. Panels are added to the root as the builders run, so the
    /// order of calls is also the draw order: a panel built later covers one built earlier. The
    /// shop is the exception, as its group takes its place during BuildLevels.
    /// </summary>
    private sealed class Panels(Scene scene, SceneObject root, Main_Menu menu, LevelSelect select, CustomInter links, NightPreview night,
        MenuLinkSet linkSet, LinkNotice notice)
    {
        private readonly SceneObject _root = root;
        private SceneObject? _privacy;

        /// <summary>Every level's tile, entry n for level n + 1.</summary>
        public List<Button> Tiles { get; } = [];

        /// <summary>Watches a level's best run from its tile; null offers none.</summary>
        public Runs.IRunViewer? Viewer { get; init; }

        /// <summary>
        /// Makes a named top-level group and, when a slide type is given, lets it slide in from
        /// that side. Null adds no slide component, which the top bar uses to stay in place.
        /// </summary>
        private static SceneObject Screen(SceneObject parent, string name, UI_SlideIn.SlideType? slide)
        {
            SceneObject o = UiBuilder.Group(parent, name).Owner;
            if (slide is { } type)
            {
                UI_SlideIn s = o.AddComponent<UI_SlideIn>();
                s.slideType = type;
                s.smooth = SlideSmooth;
            }
            return o;
        }

        /// <summary>
        /// Gives a control a bindable way to act on a panel when no component has a method for it.
        /// Each call adds another PanelSwitch to the menu's own object, one per target, so the
        /// switch does not sit on the panel it hides.
        /// </summary>
        private PanelSwitch Switch(SceneObject target)
        {
            PanelSwitch s = menu.Owner.AddComponent<PanelSwitch>();
            s.Target = target;
            return s;
        }

        /// <summary>
        /// Reads menu.Bus1 and menu.Bus2 for the showcase caption, so both must be set before this
        /// runs. The panel is not hidden at the end, because it is the screen the menu starts on.
        /// </summary>
        public void BuildMain()
        {
            SceneObject main = Screen(_root, "MainPannel", UI_SlideIn.SlideType.FromLeft);
            menu.MainPannel = main;
            select.MainMenu = main;

            Image card = MenuKit.CardPanel(main, "Card", new Vector2(0f, 0.5f), new Vector2(40, -10), new Vector2(420, 640));
            SceneObject c = card.Owner;
            BootScene.BusBadge(c, Top, new Vector2(0, -26), 0.6f);
            MenuKit.Title(c, "Title", "BusRoute", Top, new Vector2(0, -96), new Vector2(400, 80), 72f, MenuKit.GoldTop, MenuKit.GoldBottom);
            UiBuilder.Label(c, "Subtitle", "City and off-road bus service", Top, new Vector2(0, -170), new Vector2(400, 30), 22f, MenuKit.Muted);

            Vector2 wide = new(340, 64);
            MenuKit.Button(c, "Play", "PLAY", Top, new Vector2(0, -214), wide, MenuKit.Primary, 36f, MenuKit.PrimaryText, GameKey.Enter)
                .onClick.Bind(menu, nameof(Main_Menu.Play));

            // The two sound controls share a place: the one shown tells the state, pressing it flips it.
            Button on = MenuKit.Button(c, "soundon", "Sound: On", Top, new Vector2(0, -292), wide, MenuKit.Secondary, 28f);
            // The handlers look crossed but are not: the control reading "On" calls SoundOff, and
            // the one reading "Off" calls SoundOn.
            on.onClick.Bind(menu, nameof(Main_Menu.SoundOff));
            Button off = MenuKit.Button(c, "soundoff", "Sound: Off", Top, new Vector2(0, -292), wide, MenuKit.Quiet, 28f);
            off.onClick.Bind(menu, nameof(Main_Menu.SoundOn));
            // Both controls occupy the same spot, so one of them has to start hidden. The build
            // shows "On"; the two fields set below let Main_Menu swap them.
            off.Owner.SetActive(false);
            menu.soundon = on.Owner;
            menu.soundoff = off.Owner;

            Vector2 half = new(164, 54);
            // Outward links from the link file; one without an address is not offered, and the
            // notice says so when no browser opens one that is.
            menu.MoreAppsLink = linkSet.MoreGames;
            menu.RateUsLink = linkSet.RateUs;
            Button more = MenuKit.Button(c, "More apps", "More games", Top, new Vector2(-88, -370), half, MenuKit.Quiet, 24f);
            // One press does two things: it opens the address, which is fixed here at build time,
            // and calls the notice's Watch.
            more.onClick.Bind(links, nameof(CustomInter.OpenURL), linkSet.MoreGames).Bind(notice, nameof(LinkNotice.Watch));
            // This has to happen before the small buttons are laid out further down, because that
            // step leaves out whatever is inactive by then.
            more.Owner.SetActive(linkSet.MoreGames.Length > 0);
            Button rate = MenuKit.Button(c, "Rate us", "Rate us", Top, new Vector2(88, -370), half, MenuKit.Quiet, 24f);
            rate.onClick.Bind(links, nameof(CustomInter.OpenURL), linkSet.RateUs).Bind(notice, nameof(LinkNotice.Watch));
            rate.Owner.SetActive(linkSet.RateUs.Length > 0);
            // The statement is the game's own, shown in the game: nothing to fetch, nothing to fail.
            Button privacy = MenuKit.Button(c, "Privacy policy", "Privacy", Top, new Vector2(-88, -438), half, MenuKit.Quiet, 24f);
            // The field is read when the button is pressed, not now, so BuildPrivacy may run after
            // this method. Until it has run, a press does nothing.
            privacy.onClick.AddListener(() => _privacy?.SetActive(true));
            // Settings live on a canvas of their own, outside this root, and each control the
            // panel reports through the callback gets a click sound.
            SettingsPanel settings = SettingsPanel.Build(UiBuilder.Canvas(_root.Scene, "Settings Canvas", 20).Owner,
                control => control.Owner.AddComponent<Button_Sound>());
            // The scaler goes on the panel's parent, not on the panel itself, so Build must return
            // a panel that has a parent.
            settings.Owner.Parent!.AddComponent<TextScaler>();
            Button settingsButton = MenuKit.Button(c, "SettingsButton", "Settings", Top, new Vector2(88, -438), half, MenuKit.Secondary, 24f);
            settingsButton.onClick.AddListener(() => settings.Owner.SetActive(true));
            // The small buttons fill two to a row from the top, so a link not offered leaves no hole.
            Button[] small = [.. new[] { more, rate, privacy, settingsButton }.Where(b => b.Owner.ActiveSelf)];
            for (int k = 0; k < small.Length; k++)
            {
                // Even k goes left and odd k goes right, and the whole-number k / 2 is the row.
                // With one link missing, k = 2 is Settings, placed at (-88, -438). This overrides
                // the positions given when the buttons were made.
                small[k].Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(k % 2 == 0 ? -88 : 88, -370 - k / 2 * 68);
            }
            // Quit closes the list under the last row, and the card ends under Quit, so links not
            // offered leave no empty band between the small buttons and Quit.
            // Positions under Top are of each control's top edge.
            float lastRow = 370 + (small.Length - 1) / 2 * 68;
            // Adds the small button's height of 54 and a gap of 30: 438 + 54 + 30 = 522 with two
            // rows, or 370 + 54 + 30 = 454 with one.
            float quitAt = lastRow + half.Y + 30;
            MenuKit.Button(c, "Quit", "Quit", Top, new Vector2(0, -quitAt), wide, MenuKit.Danger, 28f, shortcut: GameKey.Escape)
                .onClick.Bind(menu, nameof(Main_Menu.Quit));
            // Replaces the height of 640 the card was made with. Two rows give 522 + 64 + 30 =
            // 616, one row gives 548. A change to the row step, the button heights or the gaps has
            // to be carried through all of these sums.
            card.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(420, quitAt + wide.Y + 30);

            // The showcase controls, under the turntable.
            Image bar = MenuKit.CardPanel(main, "Bus choice", new Vector2(1f, 0f), new Vector2(-60, 34), new Vector2(560, 150));
            SceneObject b = bar.Owner;
            Text caption = UiBuilder.Label(b, "Caption", "City bus", Top, new Vector2(0, -14), new Vector2(520, 40), 28f, Color.White, style: FontStyle.Bold);
            BusChoiceCaption cap = b.AddComponent<BusChoiceCaption>();
            cap.Caption = caption;
            // The caption gets the bus references as they are at this moment; assigning other
            // buses to the menu later does not reach it.
            cap.Bus1 = menu.Bus1;
            cap.Bus2 = menu.Bus2;
            MenuKit.Button(b, "Next bus", "Next bus >", Bottom, new Vector2(-132, 20), new Vector2(240, 60), MenuKit.Secondary, 26f)
                .onClick.Bind(menu, nameof(Main_Menu.Next_Bus));
            MenuKit.Button(b, "Select bus", "Drive this bus", Bottom, new Vector2(132, 20), new Vector2(240, 60), MenuKit.Good, 26f)
                .onClick.Bind(menu, nameof(Main_Menu.Select_Bus));
        }

        /// <summary>
        /// Builds the choice between the two level sets and keeps both tiles for BuildLevels, which
        /// gives them a second handler once the lists exist.
        /// </summary>
        public void BuildModeSelection()
        {
            SceneObject mode = Screen(_root, "Mode_Selection", UI_SlideIn.SlideType.FromBottom);
            menu.Mode_Selection = mode;
            Image card = MenuKit.CardPanel(mode, "Card", MenuKit.Middle, new Vector2(0, -20), new Vector2(860, 480));
            SceneObject c = card.Owner;
            MenuKit.Title(c, "Title", "Choose your route", Top, new Vector2(0, -26), new Vector2(800, 70), 56f, MenuKit.GoldTop, MenuKit.GoldBottom);

            // At 360 wide and 200 either side of the middle, the tiles leave a gap of 40 between
            // them. The level ranges in these texts are typed by hand, so they must be changed
            // together with LevelsPerSet.
            Button city = ModeTile(c, "City", "City", "Levels 1 - 10: traffic, stops and tight corners",
                new Vector2(-200, -10), Color.FromBytes(40, 88, 160), skyline: true);
            Button offroad = ModeTile(c, "Off-road", "Off-road", "Levels 11 - 20: hills, dirt tracks and water",
                new Vector2(200, -10), Color.FromBytes(96, 120, 52), skyline: false);
            city.onClick.Bind(menu, nameof(Main_Menu.Mode1));
            offroad.onClick.Bind(menu, nameof(Main_Menu.Mode2));
            MenuKit.Back(c, "Back", "Back", Bottom, new Vector2(0, 24)).onClick.Bind(menu, nameof(Main_Menu.Modeselection_Back));
            _cityTile = city;
            _offroadTile = offroad;
            mode.SetActive(false);
        }

        /// <summary>
        /// Null until BuildModeSelection has run; BuildLevels relies on both being set.
        /// </summary>
        private Button? _cityTile;
        private Button? _offroadTile;

        /// <summary>
        /// Builds a large button whose label is left empty, with a picture and two texts laid over
        /// it. The picture's shapes have RaycastTarget off, so a press on them goes to the tile.
        /// </summary>
        private static Button ModeTile(SceneObject parent, string name, string title, string blurb, Vector2 at, Color color, bool skyline)
        {
            Button tile = MenuKit.Button(parent, name, "", MenuKit.Middle, at, new Vector2(360, 260), color);
            SceneObject t = tile.Owner;
            // A little picture: a skyline of blocks, or rolling hills.
            SceneObject pic = UiBuilder.Group(t, "Picture").Owner;
            pic.GetComponent<RectTransform>()!.Place(Top, new Vector2(0, -16), new Vector2(300, 120));
            // The sky comes first because siblings draw in order; everything added to the picture
            // later lies on top of it.
            Image sky = UiBuilder.Panel(pic, "Sky", Color.FromBytes(160, 200, 236), 12f);
            sky.RaycastTarget = false;
            if (skyline)
            {
                float[] heights = [60, 90, 46, 100, 70, 84, 52];
                for (int i = 0; i < heights.Length; i++)
                {
                    // Blocks are 36 wide and step by 40 from 14, so the seventh spans 254 to 290
                    // inside the 300-wide picture. The colour sums reach 60 + 72 = 132 and 70 + 48
                    // = 118, well within a byte; a much longer heights array would overrun both
                    // the picture and the colour range.
                    Image blk = UiBuilder.Panel(pic, "Block", Color.FromBytes((byte)(60 + i * 12), (byte)(70 + i * 8), 96), new Vector2(0, 0), new Vector2(14 + i * 40, 0), new Vector2(36, heights[i]), 3f);
                    blk.RaycastTarget = false;
                    for (int w = 0; w < 3; w++)
                    {
                        // Windows hang from the block's top at 10, 24 and 38 and are 6 high, so
                        // the lowest ends 44 down. The shortest block is 46, so a lower block or a
                        // fourth window would spill out below.
                        Image win = UiBuilder.Panel(blk.Owner, "Window", Color.FromBytes(255, 226, 130), new Vector2(0.5f, 1f), new Vector2(0, -10 - w * 14), new Vector2(16, 6), 1f);
                        win.RaycastTarget = false;
                    }
                }
            }
            else
            {
                // Two hills inside the picture: wide rounded shapes whose lower halves the ground hides.
                Image hill1 = UiBuilder.Panel(pic, "Hill", Color.FromBytes(112, 156, 72), new Vector2(0, 0), new Vector2(0, 0), new Vector2(190, 84), 40f);
                Image hill2 = UiBuilder.Panel(pic, "Hill", Color.FromBytes(84, 128, 56), new Vector2(1, 0), new Vector2(0, 0), new Vector2(200, 64), 32f);
                Image ground = UiBuilder.Panel(pic, "Ground", Color.FromBytes(96, 140, 62), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(300, 30), 0f);
                // The track covers heights 10 to 22, inside the ground's 30, and is built after
                // the ground so that it shows on top of it.
                Image track = UiBuilder.Panel(pic, "Track", Color.FromBytes(170, 130, 86), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(300, 12), 0f);
                hill1.RaycastTarget = hill2.RaycastTarget = ground.RaycastTarget = track.RaycastTarget = false;
            }
            if (skyline)
            {
                // Added after the blocks, so the road's strip of 10 is drawn across their feet.
                Image road = UiBuilder.Panel(pic, "Road", Color.FromBytes(50, 52, 58), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 10), 0f);
                road.RaycastTarget = false;
            }
            UiBuilder.Label(t, "Title", title, Bottom, new Vector2(0, 74), new Vector2(340, 48), 40f, Color.White, style: FontStyle.Bold);
            UiBuilder.Label(t, "Blurb", blurb, Bottom, new Vector2(0, 14), new Vector2(320, 60), 20f, Color.FromBytes(230, 236, 246));
            return tile;
        }

        /// <summary>
        /// Builds the frame, both level lists and the shared header controls, then hands the
        /// collected locks, tiles and time labels to the components that use them. Run it once:
        /// LevelList appends to Tiles, so a second run would break the rule that entry n is level n
        /// + 1.
        /// </summary>
        public void BuildLevels(unlock progress, LOCKMANAGERSCRIPT lockManager, LevelHandler handler)
        {
            SceneObject frame = Screen(_root, "levelPenalMain", UI_SlideIn.SlideType.FromRight);
            menu.levelPenalMain = frame;
            select.LevelSelectMenu = frame;
            Image card = MenuKit.CardPanel(frame, "Card", MenuKit.Middle, new Vector2(0, -36), new Vector2(1180, 600));
            SceneObject c = card.Owner;

            // Only the empty group is made here, which fixes the shop's place in the draw order
            // just above the level frame. BuildShop adds the content.
            select.Shop = UiBuilder.Group(_root, "Shop").Owner;
            MenuKit.Button(c, "Get coins", "Get coins", new Vector2(1f, 1f), new Vector2(-24, -22), new Vector2(190, 56), MenuKit.Primary, 24f, MenuKit.PrimaryText)
                .onClick.Bind(select, nameof(LevelSelect.OpenShop));
            // The switch starts on only when the stored value is exactly 3; any other value starts
            // it off. The handlers are bound after the starting state is given.
            Toggle nightMode = UiBuilder.Toggle(c, "Night mode", "Night", new Vector2(1f, 1f), new Vector2(-330, -32), new Vector2(36, 36),
                isOn: scene.Engine.Settings.GetInt(StoredKeys.NightMode) == 3);
            nightMode.Owner.AddComponent<Button_Sound>();
            nightMode.onValueChanged.Bind(select, nameof(LevelSelect.SetNightMode));
            nightMode.onValueChanged.Bind(night, nameof(NightPreview.Apply));
            select.nightMode = nightMode;
            night.Switch = nightMode;

            // Both LevelList calls append to these same lists, city first, so that index n means
            // level n + 1 in each of them. Swapping the two calls would attach locks and times to
            // the wrong levels.
            var locks = new List<SceneObject>();
            var best = new List<Text>();
            var buttons = new List<Button>();
            SceneObject city = LevelList(c, "Levels", "City routes", 0, Color.FromBytes(40, 88, 160), locks, best, buttons);
            SceneObject offroad = LevelList(c, "Levels2", "Off-road routes", LevelsPerSet, Color.FromBytes(92, 116, 50), locks, best, buttons);
            // Each list has its own Back inside it, because leaving the city list and leaving the
            // off-road list call different methods.
            MenuKit.Back(city, "Back", "Back", TopLeft, new Vector2(24, -22)).onClick.Bind(menu, nameof(Main_Menu.City_Back));
            MenuKit.Back(offroad, "Back", "Back", TopLeft, new Vector2(24, -22)).onClick.Bind(menu, nameof(Main_Menu.offroad_Back));
            menu.Levels = city;
            menu.Levels2 = offroad;
            // Frame and lists are hidden separately, so showing the levels takes two steps: the
            // frame, and the list for the chosen set.
            city.SetActive(false);
            offroad.SetActive(false);
            frame.SetActive(false);

            // A list left on from an earlier visit would sit under the other one: each mode
            // control also closes the other set's list.
            _cityTile!.onClick.Bind(Switch(offroad), nameof(PanelSwitch.Hide));
            _offroadTile!.onClick.Bind(Switch(city), nameof(PanelSwitch.Hide));

            select.Locks = locks;
            select.bestTime = best;
            // GetRange copies the references into new lists: the first holds the city locks, the
            // second the off-road ones. It throws if fewer than two full sets were built.
            progress.Locks = locks.GetRange(0, LevelsPerSet);
            progress.Locks1 = locks.GetRange(LevelsPerSet, LevelsPerSet);
            handler.lvl = buttons;
            // The lock manager takes separate fields for ten tiles and ten locks, and gets the
            // city set alone. LevelsPerSet must therefore be at least 10, or the indexing below
            // fails.
            SceneObject[] b = [.. buttons.Take(LevelsPerSet).Select(x => x.Owner)];
            (lockManager.b1, lockManager.b2, lockManager.b3, lockManager.b4, lockManager.b5) = (b[0], b[1], b[2], b[3], b[4]);
            (lockManager.b6, lockManager.b7, lockManager.b8, lockManager.b9, lockManager.b10) = (b[5], b[6], b[7], b[8], b[9]);
            (lockManager.lock1, lockManager.lock2, lockManager.lock3, lockManager.lock4, lockManager.lock5) = (locks[0], locks[1], locks[2], locks[3], locks[4]);
            (lockManager.lock6, lockManager.lock7, lockManager.lock8, lockManager.lock9, lockManager.lock10) = (locks[5], locks[6], locks[7], locks[8], locks[9]);
        }

        /// <summary>
        /// Builds one set's title and its grid of tiles, appending to the three lists passed in and
        /// to Tiles. The parameter first is the number of levels before this set: 0 for the city,
        /// LevelsPerSet for off-road.
        /// </summary>
        private SceneObject LevelList(SceneObject card, string name, string title, int first, Color tileColor,
            List<SceneObject> locks, List<Text> best, List<Button> buttons)
        {
            SceneObject list = UiBuilder.Group(card, name).Owner;
            MenuKit.Title(list, "Title", title, Top, new Vector2(0, -18), new Vector2(560, 64), 50f, MenuKit.GoldTop, MenuKit.GoldBottom);
            var tileSize = new Vector2(200, 206);
            for (int i = 0; i < LevelsPerSet; i++)
            {
                // Level counts from 1 for display and for handlers, n from 0 for the price table.
                // With first = 10 and i = 3, level is 14 and n is 13.
                int level = first + i + 1;
                int n = level - 1;
                int col = i % 5, row = i / 5;
                // Five columns are centred on the middle one, and rows go downwards. Tile i = 0
                // lands at (-444, 68), and i = 9 at (444, -158).
                var at = new Vector2((col - 2) * 222f, 92 - row * 226f - 24f);
                Button tile = MenuKit.Button(list, "Level " + Digits(level), "", MenuKit.Middle, at, tileSize, tileColor);
                // The tile and its lock call methods with nearly the same name on different
                // components: the tile Main_Menu.Select_Level, the lock LevelSelect.SelectLevel.
                // Both receive the level counted from 1.
                tile.onClick.Bind(menu, nameof(Main_Menu.Select_Level), level);
                SceneObject t = tile.Owner;
                UiBuilder.Label(t, "Caption", "LEVEL", Top, new Vector2(0, -14), new Vector2(180, 26), 20f, Color.FromBytes(220, 230, 246), style: FontStyle.Bold);
                MenuKit.Title(t, "Number", Digits(level), MenuKit.Middle, new Vector2(0, 16), new Vector2(180, 90), 80f, MenuKit.IceTop, MenuKit.IceBottom);
                Image strip = UiBuilder.Panel(t, "Best strip", Color.FromBytes(0, 0, 0, 90), Bottom, new Vector2(0, 10), new Vector2(180, 44), 10f);
                strip.RaycastTarget = false;
                UiBuilder.Label(strip.Owner, "Best label", "BEST", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(60, 30), 18f, MenuKit.Muted, TextAlign.Left);
                // Shows the no-time text until something writes a time through select.bestTime,
                // where this label sits at index n.
                Text time = UiBuilder.Label(strip.Owner, "Best time", LevelSelect.NoBestTime, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(110, 32), 26f, Color.White, TextAlign.Right, FontStyle.Bold);
                best.Add(time);
                buttons.Add(tile);
                Tiles.Add(tile);
                // Asked once, while the menu is being built, so a best run recorded later needs a
                // new build of the list before its button appears.
                if (Viewer is { } viewer && viewer.HasBest(level))
                {
                    // Over the tile's caption, under the lock: a level still to be bought offers nothing.
                    t.FindChild("Caption")?.SetActive(false);
                    Button watch = MenuKit.Button(t, WatchBestName, WatchBestLabel, Top, new Vector2(0, -14), new Vector2(184, 32), MenuKit.Primary, 18f, MenuKit.PrimaryText);
                    // Relies on MenuKit.Button giving its label a child named "Text"; without that
                    // child this throws.
                    Text label = watch.Owner.FindChild("Text")!.GetComponent<Text>()!;
                    label.ShrinkToFit = true;
                    // The button is just 32 high, so the text is kept to one line and shrinks to
                    // the width when it is too long.
                    label.Wrap = false;
                    int watched = level;
                    watch.onClick.AddListener(() => viewer.Watch(new Runs.WatchRequest(watched, Runs.WatchedRun.Best, watched)));
                }

                // The lock covers the whole tile: while it shows, a press buys, and the tile
                // below (which starts the level) cannot be reached by pointer or keys.
                Color lockColor = Color.FromBytes(20, 26, 44);
                Button lockIcon = MenuKit.Button(t, "Lock", "", MenuKit.Middle, Vector2.Zero, tileSize, lockColor);
                lockIcon.onClick.Bind(select, nameof(LevelSelect.SelectLevel), level);
                SceneObject l = lockIcon.Owner;
                UiBuilder.Label(l, "Caption", "LEVEL " + Digits(level), Top, new Vector2(0, -12), new Vector2(180, 28), 20f, MenuKit.Muted, style: FontStyle.Bold);
                MenuKit.Padlock(l, "Padlock", MenuKit.Middle, new Vector2(0, 16), 58f, lockColor);
                // The price table needs an entry for every level of both sets, or this index is
                // out of range.
                int price = LevelPrices[n];
                SceneObject priceRow = UiBuilder.Group(l, "Price").Owner;
                priceRow.GetComponent<RectTransform>()!.Place(Bottom, new Vector2(0, 18), new Vector2(170, 40));
                // A level priced at zero still gets a lock and the same press handler; the
                // difference is that its row says FREE instead of showing a coin and an amount.
                if (price > 0)
                {
                    MenuKit.CoinIcon(priceRow, "Coin", new Vector2(0f, 0.5f), new Vector2(20, 0), 30f);
                    UiBuilder.Label(priceRow, "Amount", Digits(price), new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(110, 40), 30f, MenuKit.Coin, TextAlign.Right, FontStyle.Bold);
                }
                else
                {
                    UiBuilder.Label(priceRow, "Amount", "FREE", 28f, MenuKit.Good, style: FontStyle.Bold);
                }
                locks.Add(l);
                // Shown on the level the player was heading for when a level hands back to the
                // list; after the lock, so it marks a level still to be bought as well.
                Image badge = UiBuilder.Panel(t, "Next badge", MenuKit.Primary, Top, new Vector2(0, 14), new Vector2(120, 30), 15f);
                badge.RaycastTarget = false;
                UiBuilder.Label(badge.Owner, "Text", "UP NEXT", 18f, MenuKit.PrimaryText, style: FontStyle.Bold);
                badge.Owner.SetActive(false);
            }
            return list;
        }

        /// <summary>
        /// Builds the coin balance pill, which is left visible. LevelSelect gets the label through
        /// TotalCoins, and the "0" stands until it is written to.
        /// </summary>
        public void BuildTopBar()
        {
            SceneObject bar = Screen(_root, "Top bar", null);
            Image pill = UiBuilder.Panel(bar, "Coins", Color.FromBytes(10, 14, 26, 210), new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(250, 58), 29f);
            pill.RaycastTarget = false;
            MenuKit.CoinIcon(pill.Owner, "Coin", new Vector2(0f, 0.5f), new Vector2(12, 0), 40f);
            Text coins = MenuKit.Title(pill.Owner, "TotalCoins", "0", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(180, 50), 38f, MenuKit.GoldTop, MenuKit.GoldBottom);
            // The label is fixed at its right end and aligned right, so a longer balance grows to
            // the left, towards the coin icon.
            coins.Align = TextAlign.Right;
            select.TotalCoins = coins;
        }

        /// <summary>
        /// Fills the group BuildLevels stored in select.Shop, so it cannot run before that method.
        /// It does not use DialogCard, which would create a new panel instead of using the existing
        /// one.
        /// </summary>
        public void BuildShop()
        {
            SceneObject shop = select.Shop;
            Image shade = shop.AddComponent<Image>();
            shade.Color = MenuKit.Dim;
            Image card = MenuKit.CardPanel(shop, "Card", MenuKit.Middle, Vector2.Zero, new Vector2(640, 420));
            // The slide is on the card and not on the shop, so the dimming shade stays still while
            // the card moves. No slide type is set, so the component's default direction applies.
            card.Owner.AddComponent<UI_SlideIn>().smooth = SlideSmooth;
            SceneObject c = card.Owner;
            MenuKit.Title(c, "Title", "Coin shop", Top, new Vector2(0, -24), new Vector2(600, 70), 56f, MenuKit.GoldTop, MenuKit.GoldBottom);
            MenuKit.CoinIcon(c, "Coin", MenuKit.Middle, new Vector2(-150, 40), 84f);
            UiBuilder.Label(c, "Offer", "+" + Digits(LevelSelect.VideoReward), MenuKit.Middle, new Vector2(60, 40), new Vector2(300, 80), 64f, MenuKit.Coin, style: FontStyle.Bold);
            // The text for a balance of zero is a starting value; ShopReason lets LevelSelect
            // replace it. Shrinking keeps a longer reason inside the 580 by 76 box.
            Text reason = UiBuilder.Label(c, "Reason", LevelSelect.BalanceText(0), MenuKit.Middle, new Vector2(0, -46), new Vector2(580, 76), 24f, MenuKit.Muted);
            reason.ShrinkToFit = true;
            select.ShopReason = reason;
            MenuKit.Button(c, "Watch video", "Watch video", Bottom, new Vector2(-120, 30), new Vector2(300, 66), MenuKit.Primary, 30f, MenuKit.PrimaryText, GameKey.Enter)
                .onClick.Bind(select, nameof(LevelSelect.AdVidShow));
            MenuKit.Back(c, "Close", "Close", Bottom, new Vector2(170, 30), new Vector2(180, 66))
                .onClick.Bind(Switch(shop), nameof(PanelSwitch.Hide));
            shop.SetActive(false);
        }

        /// <summary>A modal dialog, hidden by its builder: the shade, a card in the middle and its title along the top.</summary>
        private (SceneObject Panel, SceneObject Card) DialogCard(string name, Vector2 size, string title, float titleY, Vector2 titleSize, float titleFont, Color32 top, Color32 bottom)
        {
            SceneObject panel = MenuKit.Modal(_root, name);
            SceneObject card = MenuKit.CardPanel(panel, "Card", MenuKit.Middle, Vector2.Zero, size).Owner;
            MenuKit.Title(card, "Title", title, Top, new Vector2(0, titleY), titleSize, titleFont, top, bottom);
            return (panel, card);
        }

        /// <summary>
        /// Both ways of closing, the OK button and its Escape shortcut, go through LevelSelect,
        /// which also holds the panel.
        /// </summary>
        public void BuildNoVideo()
        {
            (SceneObject panel, SceneObject c) = DialogCard("VideoNotAvailablePenal", new Vector2(560, 300), "No video right now", -28, new Vector2(520, 60), 44f, MenuKit.IceTop, MenuKit.IceBottom);
            select.VideoNotAvailablePenal = panel;
            UiBuilder.Label(c, "Blurb", "There is no video to show at the moment. Please try again in a little while.", MenuKit.Middle, new Vector2(0, 4), new Vector2(480, 80), 24f, MenuKit.Muted);
            MenuKit.Button(c, "OK", "OK", Bottom, new Vector2(0, 28), new Vector2(220, 62), MenuKit.Secondary, 30f, shortcut: GameKey.Escape)
                .onClick.Bind(select, nameof(LevelSelect.enablefalseVideoNotAvailableAfter));
            panel.SetActive(false);
        }

        /// <summary>
        /// The answers go to Main_Menu's yes and No, and the panel itself is stored in the menu.
        /// Escape is tied to "Stay", so backing out does not quit.
        /// </summary>
        public void BuildQuit()
        {
            (SceneObject panel, SceneObject c) = DialogCard("Quit_penel", new Vector2(560, 280), "Leave BusRoute?", -30, new Vector2(520, 64), 48f, MenuKit.GoldTop, MenuKit.GoldBottom);
            menu.Quit_penel = panel;
            UiBuilder.Label(c, "Blurb", "Your coins and routes are saved.", MenuKit.Middle, new Vector2(0, 4), new Vector2(480, 40), 24f, MenuKit.Muted);
            MenuKit.Button(c, "Yes", "Quit", Bottom, new Vector2(-120, 30), new Vector2(200, 62), MenuKit.Danger, 28f)
                .onClick.Bind(menu, nameof(Main_Menu.yes));
            Button stay = MenuKit.Button(c, "No", "Stay", Bottom, new Vector2(120, 30), new Vector2(200, 62), MenuKit.Good, 28f, shortcut: GameKey.Escape);
            stay.onClick.Bind(menu, nameof(Main_Menu.No));
            // Enter on a dialog that just opened must keep the game, not end it.
            panel.AddComponent<FocusOnShow>().Target = stay;
            panel.SetActive(false);
        }

        public void BuildPurchase()
        {
            (SceneObject panel, SceneObject c) = DialogCard("BuyPanel", new Vector2(600, 320), "Buy this route?", -28, new Vector2(560, 64), 48f, MenuKit.GoldTop, MenuKit.GoldBottom);
            select.BuyPanel = panel;
            // Left empty because the wording depends on the level being bought; LevelSelect
            // reaches it through BuyText.
            Text question = UiBuilder.Label(c, "Question", "", MenuKit.Middle, new Vector2(0, 6), new Vector2(540, 90), 26f, Color.White);
            question.ShrinkToFit = true;
            select.BuyText = question;
            MenuKit.Button(c, "Buy", "Buy", Bottom, new Vector2(-120, 30), new Vector2(200, 62), MenuKit.Primary, 28f, MenuKit.PrimaryText)
                .onClick.Bind(select, nameof(LevelSelect.ConfirmPurchase));
            Button cancel = MenuKit.Button(c, "Cancel", "Cancel", Bottom, new Vector2(120, 30), new Vector2(200, 62), MenuKit.Quiet, 28f, shortcut: GameKey.Escape);
            cancel.onClick.Bind(select, nameof(LevelSelect.CancelPurchase));
            // Coins are spent only by a choice: Enter at once keeps them.
            panel.AddComponent<FocusOnShow>().Target = cancel;
            panel.SetActive(false);
        }

        /// <summary>
        /// The text comes from LevelSelect, so the wording stays with the logic that offers the
        /// video.
        /// </summary>
        public void BuildSkipped()
        {
            (SceneObject panel, SceneObject c) = DialogCard("SkippedPanel", new Vector2(560, 280), "Video skipped", -28, new Vector2(520, 60), 44f, MenuKit.IceTop, MenuKit.IceBottom);
            select.SkippedPanel = panel;
            UiBuilder.Label(c, "Blurb", LevelSelect.SkippedText, MenuKit.Middle, new Vector2(0, 4), new Vector2(480, 80), 24f, MenuKit.Muted);
            Button ok = MenuKit.Button(c, "OK", "OK", Bottom, new Vector2(0, 28), new Vector2(220, 62), MenuKit.Secondary, 30f, shortcut: GameKey.Escape);
            ok.onClick.Bind(select, nameof(LevelSelect.CloseSkipped));
            panel.AddComponent<FocusOnShow>().Target = ok;
            panel.SetActive(false);
        }

        public void BuildPrivacy()
        {
            (SceneObject panel, SceneObject c) = DialogCard("PrivacyPanel", new Vector2(900, 520), "Privacy", -26, new Vector2(840, 64), 50f, MenuKit.GoldTop, MenuKit.GoldBottom);
            _privacy = panel;
            Text body = UiBuilder.Label(c, "Body", "", MenuKit.Middle, new Vector2(0, 14), new Vector2(820, 330), 24f, Color.White);
            body.ShrinkToFit = true;
            body.LineSpacing = 1.15f;
            // The body label is created empty and handed to PrivacyStatement, which holds it from
            // here on; change the wording there and not in this builder.
            panel.AddComponent<PrivacyStatement>().Body = body;
            Button close = MenuKit.Back(c, "Close", "Close", Bottom, new Vector2(0, 28), new Vector2(220, 62));
            close.onClick.Bind(Switch(panel), nameof(PanelSwitch.Hide));
            panel.AddComponent<FocusOnShow>().Target = close;
            panel.SetActive(false);
        }

        /// <summary>
        /// Unlike the other builders, this one stores the result in no component. It returns the
        /// hidden pill, and the caller has to pass it on.
        /// </summary>
        public SceneObject BuildLinkNotice()
        {
            Image pill = UiBuilder.Panel(_root, "LinkNotice", Color.FromBytes(10, 14, 26, 240), Bottom, new Vector2(0, 40), new Vector2(640, 60), 30f);
            pill.RaycastTarget = false;
            UiBuilder.Label(pill.Owner, "Text", LinkNotice.Message, 24f, Color.White, style: FontStyle.Bold).ShrinkToFit = true;
            pill.Owner.SetActive(false);
            return pill.Owner;
        }

        public void BuildCoinBurst()
        {
            SceneObject burst = UiBuilder.Group(_root, "GetCoinsAnim").Owner;
            select.GetCoinsAnim = burst;
            // Everything visible hangs under Rise, and CoinBurst is given that one transform, so
            // moving it carries the backing, coins and amount together.
            SceneObject rise = UiBuilder.Group(burst, "Rise").Owner;
            rise.GetComponent<RectTransform>()!.Place(MenuKit.Middle, Vector2.Zero, new Vector2(420, 160));
            // Made larger than Rise itself (480 by 190 against 420 by 160), so the dark backing
            // leaves a margin around the content.
            Image backing = UiBuilder.Panel(rise, "Backing", Color.FromBytes(10, 14, 26, 225), MenuKit.Middle, new Vector2(0, 10), new Vector2(480, 190), 36f);
            backing.RaycastTarget = false;
            for (int i = 0; i < 5; i++)
            {
                // Five coins run from x = -120 to 120 in steps of 60, with the second and fourth
                // raised by 18 to form a zigzag.
                MenuKit.CoinIcon(rise, "Coin", MenuKit.Middle, new Vector2(-120 + i * 60, 50 + (i % 2) * 18), 48f);
            }
            // Uses the same VideoReward constant as the shop's offer, so the two amounts cannot
            // drift apart.
            UiBuilder.Label(rise, "Amount", "+" + Digits(LevelSelect.VideoReward) + " coins", MenuKit.Middle, new Vector2(0, -30), new Vector2(420, 70), 56f, MenuKit.Coin, style: FontStyle.Bold);
            CoinBurst anim = burst.AddComponent<CoinBurst>();
            anim.Rise = rise.GetComponent<RectTransform>();
            AudioSource jingle = burst.AddComponent<AudioSource>();
            jingle.Clip = SoundSynth.CoinJingle();
            burst.SetActive(false);
        }

        /// <summary>
        /// One panel serves two routes into a level: the menu and the level select both hold this
        /// same object, so a change to it shows in both.
        /// </summary>
        public void BuildLoading(ContentOptions options)
        {
            Image panel = UiBuilder.Panel(_root, "loading", MenuKit.Ink);
            menu.loading = panel.Owner;
            select.LoadingScreen = panel.Owner;
            SceneObject p = panel.Owner;
            BootScene.BusBadge(p, MenuKit.Middle, new Vector2(0, 90), 1.2f);
            MenuKit.Title(p, "Title", "Loading route...", MenuKit.Middle, new Vector2(0, -30), new Vector2(700, 70), 52f, MenuKit.GoldTop, MenuKit.GoldBottom);
            UiBuilder.Label(p, "Hint", "Stop at every bus stop and keep clear of the traffic.", MenuKit.Middle, new Vector2(0, -86), new Vector2(800, 36), 24f, MenuKit.Muted);
            ProgressFill bar = MenuKit.ProgressBar(p, "Progress", MenuKit.Middle, new Vector2(0, -140), new Vector2(520, 22));
            TimedFill fill = p.AddComponent<TimedFill>();
            fill.Bar = bar;
            // The bar is given a length of time, not a measure of real loading. Taking it from
            // StartDelaySeconds keeps it matched to the wait before the level starts if that delay
            // is changed.
            fill.Seconds = LevelSelect.StartDelaySeconds;
            // The preloader sits on the loading panel itself and needs the content options, which
            // is why this builder takes them as a parameter.
            p.AddComponent<Gameplay.LevelPreloader>().Options = options;
            p.SetActive(false);
        }
    }
}
