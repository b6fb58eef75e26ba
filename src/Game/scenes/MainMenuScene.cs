/*
 * Builds the main menu in one pass from Build, which creates the view first, then the components
 * that act on presses, then the screen. The private builders below make one panel or dialog apiece
 * and share small helpers for cards, close buttons, icon buttons and animation. Behaviour lives
 * elsewhere: MainMenu, AudioManager, DailyRewards and Achivements get their controls by field
 * assignment, and the buttons call back into them. So those components must exist before the
 * builders run, and a control that is renamed, moved or left unassigned here affects them too.
 */
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The main menu "MainMenu": the meadow ride seen from a slowly circling camera behind the menu; the always-active
/// root "Menu" with the menu, its click sound, the volume and the daily prizes; and the screen: coin and experience
/// badges, the prize, achievements and settings buttons, the title and Play, the store-page and exit buttons, and the
/// dialogs (settings, privacy, exit, daily prizes, achievements, loading).
/// </summary>
public static class MainMenuScene
{
    /// <summary>The VR rides button shows only once the carousel scene is in the build.</summary>
    public const string VrCarouselScene = "VrCarousel";

    /// <summary>What each day of the prize cycle gives, as its tile says.</summary>
    public static readonly IReadOnlyList<string> DayPrizes =
        ["1000", "Candy Twist", "5000", "10000", "20000", "All trains", "50000 + all"];

    /// <summary>
    /// BuildAchievements reads this list by row, so it needs an entry for each of the
    /// Achivements.Rows rows, in the order of Achivements.Table. The train numbers in the text
    /// count from 1 while the list of designs counts from 0, so train 3 takes its name from All[2].
    /// </summary>
    public static readonly IReadOnlyList<string> AchievementTitles =
    [
        "Mission milestone: 5 levels open",
        "Mission milestone: 7 levels open",
        "Own train 3 (" + TrainDesigns.All[2].Name + ")",
        "Mission milestone: 10 levels open",
        "Own train 5 (" + TrainDesigns.All[4].Name + ")",
        "Mission milestone: 15 levels open",
        "Mission milestone: all 25 levels open",
    ];

    /// <summary>
    /// The privacy dialog shows this text word-wrapped in a fixed 670 by 250 label, so a longer
    /// text needs a larger label there. It makes promises to the player, so it has to change when
    /// what the game stores or fetches changes.
    /// </summary>
    public const string PrivacyTerms =
        "This game keeps your progress, coins and settings only on this computer, in its own data folder. " +
        "It has no accounts and collects nothing about you. Where its settings name a server, it fetches the list " +
        "of the maker's other games from there, and store pages open only at the addresses those settings give. " +
        "To erase everything the game keeps, delete its data folder.";

    static readonly Color Orange = Color.FromHex("#f08c00");
    static readonly Color Violet = Color.FromHex("#8e44ad");
    static readonly Color Slate = Color.FromHex("#3b4a6b");

    /// <summary>The bottom row of buttons stands clear of the ad banner along the bottom edge.</summary>
    const float Row = -84f;

    // Dialogs that must cover other dialogs: privacy over the menu's own, exit over privacy, loading over all.
    const int PrivacySort = 200;
    /// <summary>
    /// Back in the privacy dialog raises menu.onExit while that dialog is still open, so the exit
    /// question needs the higher order to be seen and answered.
    /// </summary>
    const int ExitSort = 300;
    const int LoadingSort = 400;

    /// <summary>
    /// The order matters: the components on "Menu" come before the canvas because the builders take
    /// them as arguments, and a dialog is built before the code that uses its reference.
    /// </summary>
    public static void Build(World world)
    {
        // Returns time to normal speed whatever scale the clock had before, so the menu does not
        // start slowed or stopped.
        world.Clock.Scale = 1f;
        BuildBackdrop(world);

        var root = world.Create("Menu");
        var menu = root.AddComponent<MainMenu>();
        menu.audiosource = root.AddComponent<AudioSource>();
        menu.ButtonSound = AudioClip.Named(ClipNames.Click);
        var audio = root.AddComponent<AudioManager>();
        var prizes = root.AddComponent<DailyRewards>();

        var canvasComponent = world.CreateCanvas(menu: true);
        var canvas = canvasComponent.Owner;
        // These listeners serve Back on the menu itself. A dialog that needs its own answer to
        // Back adds listeners to its own BackPressed.
        canvasComponent.Back.AddListener(menu.ButtonsSoundPlay);
        canvasComponent.Back.AddListener(menu.onExit);
        // One shared delegate for the click sound; the buttons below list it first, ahead of the
        // action they carry out.
        Action click = menu.ButtonsSoundPlay;

        // Shades at the top and bottom keep the badges and buttons readable over any part of the view.
        canvas.CreatePanel("TopShade", UiRect.StretchAcross(Anchor.Top, 130), new Color(0.02f, 0.05f, 0.15f, 0.55f), 0f, null,
            new Color(0.02f, 0.05f, 0.15f, 0f));
        // The mirror of the top shade: it starts clear at its upper edge and darkens to 0.6 at the
        // screen's bottom, so neither shade shows a hard edge towards the middle.
        canvas.CreatePanel("BottomShade", UiRect.StretchAcross(Anchor.Bottom, 130), new Color(0.02f, 0.05f, 0.15f, 0f), 0f, null,
            new Color(0.02f, 0.05f, 0.15f, 0.6f));

        BuildBadges(canvas, menu);

        canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 112, 760, 110), "COASTER", 104f, UiKit.Sun);
        canvas.CreateLabel("Subtitle", UiKit.At(Anchor.Top, 0, 214, 760, 40), "ROLLER-COASTER RIDES", 30f, Color.White);

        var play = canvas.CreateButton("Play", UiKit.At(Anchor.Center, 0, 40, 380, 116), "PLAY", UiKit.Go, 60f, click, menu.onPlay);
        play.Owner.AddComponent<ButtonBounce>().Breathe = 0.035f;
        canvasComponent.FirstFocus = play;

        // The button is built in either case and hidden afterwards if the scene is missing. The
        // scene name is used for loading only inside the press action, so building the menu does
        // not depend on that scene.
        var vr = canvas.CreateButton("VrRides", UiKit.At(Anchor.Center, 0, 160, 300, 70), "VR RIDES", Violet, 34f, click,
            () => world.Scenes.Load(VrCarouselScene));
        Bounce(vr);
        if (!world.Scenes.Contains(VrCarouselScene)) vr.Owner.SetActive(false);

        Bounce(canvas.CreateButton("Exit", UiKit.At(Anchor.BottomLeft, 30, Row, 150, 66), "EXIT", UiKit.Stop, 30f, click, menu.onExit));
        Bounce(canvas.CreateButton("RateUs", UiKit.At(Anchor.BottomLeft, 200, Row, 200, 66), "\u2605 RATE US", Orange, 30f, click, menu.onRateus));
        // The maker's store page of its games. Canvas/MoreApps is the promotion's own "More games" page (below).
        Bounce(canvas.CreateButton("MoreGames", UiKit.At(Anchor.BottomLeft, 420, Row, 230, 66), "OUR GAMES", UiKit.Calm, 30f, click, menu.onMoreApp));
        canvas.CreateLabel("KeyHint", UiKit.At(Anchor.Top, 0, 262, 400, 30), "arrows + ENTER  \u2022  ESC back", 20f,
            Color.White.WithAlpha(0.85f));

        // The cross-promotion in the space left for it: its card at the right (Canvas/Promo), the native-ad card at
        // the left (Canvas/NativeAd), and its "More games" button and page at the bottom right (Canvas/MoreApps),
        // each hidden until its catalogue has a game to show.
        Promo.PromoPanels.Build(canvas);

        // The menu gets the whole notice, not its label, so it can show and hide the panel
        // together with the text. The notice shares the key hint's place at 262 from the top and,
        // being created later, covers it while shown.
        menu.rewardedText = BuildRewardNotice(canvas);

        var settings = BuildSettings(canvas, menu, audio, click);
        menu.SettingDialouge = settings;
        // The icon buttons run leftwards from the right edge at -30, -132 and -234: steps of 102,
        // which is the 92 width plus a gap of 10. A fourth would go at -336.
        Bounce(IconButton(canvas, "Settings", -30, "SETTINGS", Slate, MenuIcons.Gear, click, menu.onSetting));

        var achievementsPanel = BuildAchievements(canvas, click);
        // This panel has no field on MainMenu, so the press action holds on to the local reference
        // and switches the panel on directly.
        Bounce(IconButton(canvas, "AchievementsButton", -132, "AWARDS", Orange, MenuIcons.Trophy, click, () => achievementsPanel.SetActive(true)));

        // Fills in the dialog, tiles, status and claim button on prizes, which the prize button's
        // Open and the badge below then rely on.
        BuildDailyRewards(canvas, prizes, click);
        var prizeButton = IconButton(canvas, "DailyPrize", -234, "PRIZES", Color.FromHex("#d6336c"), MenuIcons.Gift, click, prizes.Open);
        Bounce(prizeButton);
        var badge = prizeButton.Owner.CreatePanel("Badge", UiKit.At(Anchor.TopRight, 8, -8, 34, 34), UiKit.Stop, 17f, Color.White);
        badge.Owner.CreateLabel("Mark", UiRect.Stretch(), "!", 24f);
        Throb(badge, Color.FromHex("#ff8a80"));
        prizes.Badge = badge.Owner;

        menu.ExitDialouge = BuildExit(canvas, menu, click);
        menu.PrivacyDialogue = BuildPrivacy(canvas, menu, click);
        // Has to be assigned before the store panels are added, because they are given
        // menu.Loading as an argument.
        menu.Loading = BuildLoading(canvas);
        // The coin store, free coins for a video, and the ad moment of leaving the menu.
        StorePanels.AddToMainMenu(canvas, menu.Loading);
    }

    // ---- the view behind the menu ----

    static void BuildBackdrop(World world)
    {
        // One palette is passed to the scenery, the track and the show trains, so they draw on the
        // same set.
        var palette = new Palette();
        var backdrop = world.Create("Backdrop");
        const int group = 0;
        var track = Gameplay.LevelGroups.TrackOf(group);
        var site = GamePlayScene.SiteOf(track);
        // The scenery density comes from the quality preset in force at this moment;
        // followsQuality is set because the player can change quality in this menu's own settings
        // dialog while the backdrop is on view.
        var level = LevelScenery.Build(world, backdrop, group, site, palette, world.Quality.CurrentPreset.SceneryDensity, followsQuality: true);
        level.SetActive(true);
        GamePlayScene.AddTrackMeshes(world, level, group, track, palette);

        // Three trains on stands across from the platform, where the ride's showroom stands, as in a shop window.
        var (at, forward) = site.Pose(site.Station.From + 24f);
        // Turns forward a quarter turn in the ground plane: a forward of (0, 0, 1) gives (1, 0,
        // 0). Dropping the height shortens the vector on a slope, hence the normalising, and
        // forward must have some horizontal part for that to work.
        var right = Vector3.Normalize(new Vector3(forward.Z, 0, -forward.X));
        // The heading of the track in degrees, measured from +Z towards +X, plus a fixed turn of
        // 140. A track running along +Z gives 0 + 140 = 140, and one along +X gives 90 + 140 =
        // 230.
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI + 140f;
        var showroom = world.Create("Showroom", backdrop);
        int[] shown = [0, 3, 6];
        for (var i = 0; i < shown.Length; i++)
        {
            // The stands are 21 to the left of the track, and i - 1 spaces them at -16, 0 and 16
            // along it, so the middle one is level with the chosen point. Height is taken from the
            // ground, not from the track, so a raised track does not lift them.
            var spot = new Vector3(at.X, site.GroundY + TrainBuilder.ShowStandHeight, at.Z) - right * 21f + forward * ((i - 1) * 16f);
            TrainBuilder.Replica(world, showroom, shown[i], palette, spot, yaw).SetActive(true);
        }

        // The camera circles the station and its trains close enough that even the lowest quality's short view
        // distance keeps the track and the fairground in sight.
        var camera = world.Create("MenuCamera", backdrop);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        var orbit = camera.AddComponent<OrbitCamera>();
        // The centre lies 12 to the left of the track and the stands 21, so the circle turns about
        // a point between the two and both stay near the middle of the view.
        orbit.Centre = new Vector3(at.X, site.GroundY, at.Z) - right * 12f;
        orbit.Radius = 62f;
        orbit.Height = 22f;
        // Looking above the stands puts them in the lower part of the view, under Play rather than behind it.
        orbit.LookHeight = 19f;
        orbit.Angle = 200f;
    }

    // ---- the screen ----

    static void BuildBadges(SceneObject canvas, MainMenu menu)
    {
        var coins = canvas.CreatePanel("CoinBadge", UiKit.At(Anchor.TopLeft, 30, 24, 240, 68), new Color(0.08f, 0.1f, 0.2f, 0.7f), 34f,
            UiKit.Sun.WithAlpha(0.7f));
        MenuIcons.Coin(coins.Owner, "CoinIcon", UiKit.At(Anchor.Left, 10, 0, 48, 48));
        // The left margin of 68 clears the icon, which ends at 10 + 48 = 58. The experience label
        // uses the same figures.
        var amount = coins.Owner.CreateLabel("Amount", UiRect.Stretch(new Margins(68, 0, 12, 0)), "0", 36f, UiKit.Sun, align: HorizontalAlign.Left);
        // The label serves two owners: the CoinCounter on its own object and the menu, through
        // TotalAmounts. No save is read here, so 0 is only the starting text.
        amount.Owner.AddComponent<CoinCounter>();
        menu.TotalAmounts = amount;

        var xp = canvas.CreatePanel("XpBadge", UiKit.At(Anchor.TopLeft, 290, 24, 200, 68), new Color(0.08f, 0.1f, 0.2f, 0.7f), 34f,
            Color.FromHex("#74c0fc").WithAlpha(0.7f));
        var star = xp.Owner.CreatePanel("XpIcon", UiKit.At(Anchor.Left, 10, 0, 48, 48), Color.FromHex("#4dabf7"), 24f, Color.White);
        star.Owner.CreateLabel("Caption", UiRect.Stretch(), "XP", 22f);
        menu.TotalExperience = xp.Owner.CreateLabel("Experience", UiRect.Stretch(new Margins(68, 0, 12, 0)), "0", 36f, Color.White,
            align: HorizontalAlign.Left);
    }

    /// <summary>A square button in the top right row with a drawn picture and a caption under it.</summary>
    static Button IconButton(SceneObject canvas, string name, float x, string caption, Color face, Action<SceneObject, float, float, float> icon,
        params Action[] onClick)
    {
        // The button is made without a caption because its built-in one would share the middle
        // with the picture. The picture is raised by 10 and a separate small label sits at the
        // bottom edge instead.
        var button = canvas.CreateButton(name, UiKit.At(Anchor.TopRight, x, 20, 92, 92), null, face, 20f, onClick);
        icon(button.Owner, 0, -10, 52);
        button.Owner.CreateLabel("Label", UiKit.At(Anchor.Bottom, 0, -6, 92, 22), caption, 16f);
        return button;
    }

    /// <summary>
    /// Leaves ButtonBounce at its default settings. Play and the daily Claim button add the
    /// component themselves because they also set Breathe.
    /// </summary>
    static void Bounce(Button button) => button.Owner.AddComponent<ButtonBounce>();

    /// <summary>Makes a mark throb towards a brighter colour, so it catches the eye.</summary>
    static void Throb(Panel panel, Color bright)
    {
        // The pulse sits on the panel's own object, so switching the panel off takes the pulse
        // with it.
        var pulse = panel.Owner.AddComponent<Gameplay.Pulse>();
        pulse.Target = panel;
        pulse.Bright = bright;
    }

    /// <summary>
    /// Returns the notice hidden. The text's left margin of 60 keeps it clear of the coin, which
    /// ends at 12 + 46 = 58.
    /// </summary>
    static SceneObject BuildRewardNotice(SceneObject canvas)
    {
        var notice = canvas.CreatePanel("RewardNotice", UiKit.At(Anchor.Top, 0, 262, 640, 66), UiKit.Sun, 33f, UiKit.Ink, Color.FromHex("#f59e0b"));
        notice.BorderWidth = 4f;
        // The message is the notice's first label: the menu writes it there.
        notice.Owner.CreateLabel("Text", UiRect.Stretch(new Margins(60, 0, 0, 0)), "", 30f, UiKit.Ink, outline: false);
        // Keep this after the text, so that nothing inside the picture can become the notice's
        // first label.
        MenuIcons.Coin(notice.Owner, "CoinIcon", UiKit.At(Anchor.Left, 12, 0, 46, 46));
        notice.Owner.SetActive(false);
        return notice.Owner;
    }

    /// <summary>A dialog: the dim, and on it a card with a coloured header and title (the card is the dialog's first child).</summary>
    static (Dialog Dialog, SceneObject Card) Card(SceneObject canvas, string name, string title, Color accent, float width, float height,
        float y = 0f)
    {
        // Callers get both objects because they use both: captions placed from the card's top edge
        // go on the card, while buttons go under the dialog and are placed from the screen's
        // centre. Moving or resizing a card therefore means adjusting those centre positions too.
        var dialog = canvas.CreateDialog(name);
        var card = dialog.Owner.CreatePanel("Card", UiKit.At(Anchor.Center, 0, y, width, height), UiKit.Card, 28f, accent, Color.FromHex("#efe4c8"));
        card.BorderWidth = 6f;
        // Makes the card itself catch presses that miss its buttons, so they do not fall through
        // to the dim behind it.
        card.RaycastTarget = true;
        card.Owner.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, width, 86), accent, 28f, null, accent.Scaled(0.8f));
        card.Owner.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 12, width - 40, 62), title, 46f);
        return (dialog, card.Owner);
    }

    /// <summary>The round X in a card's top right corner.</summary>
    static Button CloseButton(SceneObject dialog, float cardWidth, float cardHeight, float cardY, params Action[] onClick)
    {
        // The button belongs to the dialog, so the card's corner is worked out from the centre,
        // with y growing downwards. For the 660 by 520 settings card at 0 this gives x = 330 - 34
        // = 296 and y = -260 + 42 = -218, inside the 86 high header. The sizes passed must match
        // those given to Card.
        var close = dialog.CreateButton("Close", UiKit.At(Anchor.Center, cardWidth / 2f - 34f, cardY - cardHeight / 2f + 42f, 56, 56),
            "\u2715", UiKit.Stop, 28f, onClick);
        // Half of the 56 side, which turns the square into a circle.
        close.Owner.GetComponent<Panel>()!.CornerRadius = 28f;
        return close;
    }

    /// <summary>
    /// Builds the three quality buttons and the volume slider. The choice and the volume are not
    /// read here; the menu and the AudioManager receive the controls that display them.
    /// </summary>
    static SceneObject BuildSettings(SceneObject canvas, MainMenu menu, AudioManager audio, Action click)
    {
        const float w = 660f, h = 520f;
        var (dialog, card) = Card(canvas, "SettingsDialog", "SETTINGS", UiKit.Calm, w, h);
        var o = dialog.Owner;
        card.CreateLabel("GraphicsCaption", UiKit.At(Anchor.Top, 0, 104, 600, 36), "GRAPHICS", 28f, UiKit.Ink, outline: false);

        (string Name, string Caption, string Note, float X, Action Choose)[] levels =
        [
            ("Low", "LOW", "fastest", -200f, menu.OnLowQuality),
            ("Medium", "MEDIUM", "balanced", 0f, menu.OnMediumQuality),
            ("High", "HIGH", "best look", 200f, menu.OnHighQuality),
        ];
        foreach (var (name, caption, note, x, choose) in levels)
        {
            // The marker, a green frame with a tick (gold is the keyboard focus), sits behind the button's face so the face stays pressable.
            var marker = o.CreatePanel(name + "Frame", UiKit.At(Anchor.Center, x, -70, 186, 106), Color.Clear, 26f, UiKit.Go);
            marker.BorderWidth = 6f;
            var button = o.CreateButton(name, UiKit.At(Anchor.Center, x, -70, 170, 90), null, Slate, 30f, click, choose);
            button.Owner.CreateLabel("Label", UiKit.At(Anchor.Center, 0, -10, 160, 40), caption, 32f);
            button.Owner.CreateLabel("Note", UiKit.At(Anchor.Center, 0, 22, 160, 26), note, 18f, Color.White.WithAlpha(0.8f), outline: false);
            var selected = button.Owner.CreatePanel("Selected", UiKit.At(Anchor.TopRight, 10, -10, 38, 38), UiKit.Go, 19f, Color.White);
            selected.Owner.CreateLabel("Tick", UiRect.Stretch(), "\u2713", 26f);
            // Every tick and frame starts off, so no level looks chosen until the menu switches on
            // one of the ticks it is handed below.
            selected.Owner.SetActive(false);
            // The frame shows with the tick.
            var follow = selected.Owner.AddComponent<ShownWith>();
            // The frame is a sibling behind the button, not a child of the tick, so it needs this
            // link to follow the tick's state. The menu then has one object per level to switch.
            follow.Other = marker.Owner;
            marker.Owner.SetActive(false);
            Bounce(button);
            // High falls under default, so a further level needs a case of its own or it would
            // replace the menu's reference to the High tick.
            switch (name)
            {
                case "Low": menu.lowquality = selected.Owner; break;
                case "Medium": menu.Mediumquality = selected.Owner; break;
                default: menu.highquality = selected.Owner; break;
            }
        }

        card.CreateLabel("SoundCaption", UiKit.At(Anchor.Top, 0, 262, 600, 36), "SOUND", 28f, UiKit.Ink, outline: false);
        var look = SliderLook.Slim(44f, SliderDirection.LeftToRight) with { FillColor = UiKit.Calm, TrackColor = new Color(0.1f, 0.12f, 0.2f, 0.25f) };
        // The slider runs from 0 to 1 and starts at 1, which agrees with the "100%" the readout
        // starts with.
        var volume = o.CreateSlider("Volume", UiKit.At(Anchor.Center, -40, 80, 420, 44), 0f, 1f, 1f, SliderDirection.LeftToRight, look);
        // The new value is dropped because the handler takes none; AudioManager is given the
        // slider itself on the next line. The listener is added after creation, so setting the
        // starting value does not call it.
        volume.ValueChanged.AddListener(_ => audio.OnSliderValueChanged());
        audio.SoundSlider = volume;
        audio.Readout = o.CreateLabel("VolumeValue", UiKit.At(Anchor.Center, 230, 80, 100, 44), "100%", 30f, UiKit.Ink, outline: false);

        Bounce(o.CreateButton("Ok", UiKit.At(Anchor.Center, 0, 190, 240, 70), "OK", UiKit.Go, 34f, click, menu.settingDialougeHide));
        // The X calls menu.Cross while OK calls menu.settingDialougeHide, so a change to what
        // closing the settings does must look at both.
        CloseButton(o, w, h, 0f, click, menu.Cross);
        return o;
    }

    /// <summary>
    /// Has no X in the corner: the ways on from here are agreeing or Back. The dialog is returned
    /// already open, so hiding it for a player who has agreed before is left to the menu, which
    /// holds the reference.
    /// </summary>
    static SceneObject BuildPrivacy(SceneObject canvas, MainMenu menu, Action click)
    {
        const float w = 760f, h = 500f;
        var (dialog, card) = Card(canvas, "PrivacyDialog", "YOUR PRIVACY", Color.FromHex("#2b8a3e"), w, h);
        dialog.Owner.GetComponent<Canvas>()!.SortOrder = PrivacySort;
        var terms = dialog.Owner.CreateLabel("Terms", UiKit.At(Anchor.Center, 0, 10, w - 90, 250), PrivacyTerms, 26f, UiKit.Ink, bold: false, outline: false);
        terms.WordWrap = true;
        var agree = dialog.Owner.CreateButton("Agree", UiKit.At(Anchor.Center, 0, 185, 300, 76), "I AGREE", UiKit.Go, 36f, click, menu.AgreeButton);
        Bounce(agree);
        // Back here asks whether to leave: a player who will not agree can still quit.
        dialog.BackPressed.AddListener(click);
        dialog.BackPressed.AddListener(menu.onExit);
        // Built shown: a stored consent other than 0 or 1 asks again.
        dialog.Open();
        return dialog.Owner;
    }

    static SceneObject BuildExit(SceneObject canvas, MainMenu menu, Action click)
    {
        const float w = 560f, h = 330f;
        var (dialog, card) = Card(canvas, "ExitDialog", "LEAVING?", UiKit.Stop, w, h);
        dialog.Owner.GetComponent<Canvas>()!.SortOrder = ExitSort;
        card.CreateLabel("Line", UiKit.At(Anchor.Top, 0, 110, 500, 40), "Quit the game? Your progress is saved.", 28f, UiKit.Ink, outline: false);
        Bounce(dialog.Owner.CreateButton("No", UiKit.At(Anchor.Center, -120, 80, 210, 76), "NO", UiKit.Go, 36f, click, menu.No));
        Bounce(dialog.Owner.CreateButton("Yes", UiKit.At(Anchor.Center, 120, 80, 210, 76), "YES", UiKit.Stop, 36f, click, menu.Yes));
        dialog.BackPressed.AddListener(click);
        // Back counts as NO, so pressing it again at this question dismisses it rather than
        // quitting.
        dialog.BackPressed.AddListener(menu.No);
        return dialog.Owner;
    }

    /// <summary>
    /// A plain dim with a hint, without a card or buttons. Back is refused as well, so the player
    /// cannot dismiss it while the next scene is loading.
    /// </summary>
    static SceneObject BuildLoading(SceneObject canvas)
    {
        var dialog = canvas.CreateDialog("Loading");
        dialog.TakesBack = false;
        dialog.Owner.GetComponent<Canvas>()!.SortOrder = LoadingSort;
        dialog.Owner.GetComponent<Panel>()!.Color = new Color(0.02f, 0.04f, 0.12f, 0.85f);
        dialog.Owner.CreateLabel("Hint", UiKit.At(Anchor.Center, 0, 90, 800, 40), "Pick your train next!", 30f, UiKit.Sun);
        return dialog.Owner;
    }

    /// <summary>
    /// Builds one tile per day and hands the parts to DailyRewards, which decides what they show.
    /// DayPrizes must have an entry for each of the CycleDays days, since the loop reads it by the
    /// same index.
    /// </summary>
    static void BuildDailyRewards(SceneObject canvas, DailyRewards prizes, Action click)
    {
        const float w = 1040f, h = 500f;
        var (dialog, card) = Card(canvas, "DailyRewards", "DAILY PRIZES", Color.FromHex("#d6336c"), w, h);
        var o = dialog.Owner;
        card.CreateLabel("Line", UiKit.At(Anchor.Top, 0, 100, 900, 34), "Come back every day: the prizes grow all week!", 26f, UiKit.Ink, outline: false);
        for (var i = 0; i < DailyRewards.CycleDays; i++)
        {
            // Centres seven tiles: day 1 is at -414, day 4 at 0 and day 7 at 414. Tiles 126 wide
            // leave gaps of 12. The 3 is the middle index of seven, so another cycle length needs
            // another offset.
            var x = (i - 3) * 138f;
            var glow = o.CreatePanel("Day" + (i + 1), UiKit.At(Anchor.Center, x, -10, 126, 186), Color.Clear);
            var tile = glow.Owner;
            // Reaches 7 beyond the tile on all sides and is created before the face, so only a
            // glowing rim shows around it.
            var today = tile.CreatePanel("Today", UiRect.Stretch(new Margins(-7, -7, -7, -7)), UiKit.Sun, 24f, Color.FromHex("#f59e0b"));
            Throb(today, Color.White);
            today.Owner.SetActive(false);
            var face = i == 6 ? Color.FromHex("#7048e8") : Color.FromHex("#364fc7");
            tile.CreatePanel("Face", UiRect.Stretch(), face, 20f, face.Scaled(0.6f), face.Scaled(0.75f));
            tile.CreateLabel("Name", UiKit.At(Anchor.Top, 0, 10, 120, 32), "DAY " + (i + 1), 26f);
            var prize = DayPrizes[i];
            // The first character picks the picture, so prize texts must not be empty. "5000" and
            // "50000 + all" start with a digit and get a coin; "Candy Twist" and "All trains" get
            // a small train.
            if (char.IsDigit(prize[0])) MenuIcons.Coin(tile, "Coin", UiKit.At(Anchor.Center, 0, -4, 56, 56));
            else
            {
                // Index 1 is day 2, whose train is painted in the body colour of design 6; another
                // train prize gets the fixed yellow. Moving that prize to another day means
                // changing this index too.
                var car = tile.CreatePanel("Train", UiKit.At(Anchor.Center, 0, -4, 76, 44), Color.FromHex(i == 1 ? TrainDesigns.All[6].Body : "#ffc21a"), 14f,
                    Color.White);
                car.Owner.CreatePanel("Window", UiKit.At(Anchor.Center, 8, -6, 36, 14), Color.FromHex("#cfe8ff"), 5f);
            }
            // Texts over six characters take the smaller size: "20000" has five and stays at 26,
            // while "50000 + all" has eleven and drops to 18.
            var text = tile.CreateLabel("Prize", UiKit.At(Anchor.Bottom, 0, -12, 120, 46), prize, prize.Length > 6 ? 18f : 26f, UiKit.Sun);
            text.WordWrap = true;
            // Created last so that it tints everything else on the tile once the day is claimed.
            var claimed = tile.CreatePanel("Claimed", UiRect.Stretch(), new Color(0.05f, 0.3f, 0.1f, 0.72f), 20f);
            claimed.Owner.CreateLabel("Tick", UiKit.At(Anchor.Center, 0, 0, 80, 80), "\u2713", 72f, Color.FromHex("#8ce99a"));
            claimed.Owner.SetActive(false);
            // Only the tile is handed over, so "Today" and "Claimed" have to be reached through
            // it; treat those child names as part of the contract.
            prizes.Days[i] = tile;
        }
        prizes.Status = o.CreateLabel("Status", UiKit.At(Anchor.Center, 0, 120, 800, 36), "", 28f, UiKit.Ink, outline: false);
        var claim = o.CreateButton("Claim", UiKit.At(Anchor.Center, 0, 190, 280, 74), "CLAIM", UiKit.Go, 38f, click, prizes.Claim);
        claim.Owner.AddComponent<ButtonBounce>().Breathe = 0.04f;
        prizes.ClaimButton = claim.Owner;
        CloseButton(o, w, h, 0f, click, prizes.Close);
        prizes.Dialog = o;
    }

    /// <summary>
    /// Builds a row for each achievement and gives the Achivements component the claim buttons and
    /// ticks by row index. The component sits on the dialog's own object.
    /// </summary>
    static SceneObject BuildAchievements(SceneObject canvas, Action click)
    {
        const float w = 900f, h = 640f, y = 20f;
        var (dialog, card) = Card(canvas, "AchievementsPanel", "ACHIEVEMENTS", Orange, w, h, y);
        var o = dialog.Owner;
        var panel = o.AddComponent<Achivements>();
        var coins = o.CreatePanel("CoinBox", UiKit.At(Anchor.Center, -w / 2f + 120f, y - h / 2f + 43f, 180, 54), new Color(0.08f, 0.1f, 0.2f, 0.55f), 27f);
        MenuIcons.Coin(coins.Owner, "CoinIcon", UiKit.At(Anchor.Left, 6, 0, 42, 42));
        panel.TotalAmounts = o.CreateLabel("Coins", UiKit.At(Anchor.Center, -w / 2f + 140f, y - h / 2f + 43f, 120, 54), "0", 30f, UiKit.Sun,
            align: HorizontalAlign.Left);
        // Pairs each row with its own claim method by position, so the order must follow the
        // table, and a new row needs a new entry here.
        Action[] claims = [panel.L1_Claim, panel.L2_Claim, panel.L3_Claim, panel.L4_Claim, panel.L5_Claim, panel.L6_Claim, panel.L7_Claim];
        for (var k = 1; k <= Achivements.Rows; k++)
        {
            // Rows start 130 below the card's top and step by 70. With the card at 20 and 640
            // high, row 1 is at 20 - 320 + 130 = -170 and row 7 at 250. That row ends at 280,
            // leaving 60 above the card's lower edge at 340.
            var rowY = y - h / 2f + 130f + (k - 1) * 70f;
            var row = o.CreatePanel("Row" + k, UiKit.At(Anchor.Center, 0, rowY, w - 60, 60), k % 2 == 0 ? Color.FromHex("#f3e8cc") : Color.White, 16f,
                UiKit.Ink.WithAlpha(0.15f)).Owner;
            row.CreateLabel("Title", UiKit.At(Anchor.Left, 24, 0, 520, 50), AchievementTitles[k - 1], 26f, UiKit.Ink, outline: false,
                align: HorizontalAlign.Left);
            MenuIcons.Coin(row, "CoinIcon", UiKit.At(Anchor.Right, -250, 0, 34, 34));
            // The amount comes from the same table as the achievements themselves, so the reward
            // shown cannot drift from the table's figure.
            row.CreateLabel("Reward", UiKit.At(Anchor.Right, -160, 0, 90, 50), Achivements.Table[k - 1].Reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
                28f, Orange, align: HorizontalAlign.Left);
            var claim = row.CreateButton("Claim", UiKit.At(Anchor.Right, -14, 0, 130, 48), "CLAIM", UiKit.Go, 26f, click, claims[k - 1]);
            // The claim button and the tick both start hidden and share the same spot at the row's
            // right, so no more than one of them should be shown at a time.
            claim.Owner.SetActive(false);
            panel.Claim[k - 1] = claim.Owner;
            var tick = row.CreatePanel("Tick", UiKit.At(Anchor.Right, -54, 0, 48, 48), UiKit.Go, 24f, Color.White);
            tick.Owner.CreateLabel("Mark", UiRect.Stretch(), "\u2713", 30f);
            tick.Owner.SetActive(false);
            panel.Tick[k - 1] = tick.Owner;
        }
        CloseButton(o, w, h, y, click, dialog.Close);
        return o;
    }
}
