using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The level screen "LevelSelection": in mission mode a 5 x 5 grid of the 25 levels, each card painted in its ride
/// site's sky and land with the site's name, locked ones under a shade with a padlock; in other modes a notice that
/// there is nothing to choose yet. A chosen level loads behind the loading overlay, whose bar fills over the delay.
/// </summary>
public static class LevelSelectionScene
{
    const int Columns = 5;
    const float CellWidth = 200f;
    const float CellHeight = 92f;
    const float Gap = 16f;

    public static void Build(World world)
    {
        var root = world.Create("LevelSelection");
        var screen = root.AddComponent<LevelSelection>();
        screen.audiosource = root.AddComponent<AudioSource>();
        screen.ButtonSound = AudioClip.Named(ClipNames.Click);

        var canvas = world.CreateCanvas(menu: true);
        canvas.Back.AddListener(screen.ButtonsSoundPlay);
        canvas.Back.AddListener(screen.onBack);
        var c = canvas.Owner;
        MenuScreens.Backdrop(c);
        var mission = world.Saves.GetInt(SaveKeys.ModeValue) == GameModes.Mission;
        MenuScreens.Header(c, mission ? "CHOOSE A LEVEL" : "LEVELS", mission ? "ARROWS choose    ENTER ride    ESC back" : "ESC back");
        MenuScreens.BackButton(c, screen.ButtonsSoundPlay, screen.onBack);
        c.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.TopLeft, 196, 24, 210, 64));

        var rows = (LevelSelection.LevelCount + Columns - 1) / Columns;
        var grid = c.CreateGroup("MissionLevels",
            UiKit.At(Anchor.Center, 0, 26, Columns * CellWidth + (Columns - 1) * Gap, rows * CellHeight + (rows - 1) * Gap), active: false);
        screen.MissionLevels = grid;
        screen.Level = new SceneObject?[LevelSelection.LevelCount];
        for (var n = 1; n <= LevelSelection.LevelCount; n++)
        {
            var level = n;
            var col = (n - 1) % Columns;
            var row = (n - 1) / Columns;
            var button = LevelCard(grid, n, col * (CellWidth + Gap), row * (CellHeight + Gap), screen.ButtonsSoundPlay, () => screen.OnLevelSelect(level));
            screen.Level[n - 1] = button.Owner;
        }
        // The first key lands on the newest open level.
        var open = LevelSelection.OpenLevels(world.Saves.GetInt(SaveKeys.UnlockLevels));
        canvas.FirstFocus = screen.Level[open - 1]!.GetComponent<Button>();

        screen.LicenceNotice = BuildNotice(c, screen, world.Saves.GetInt(SaveKeys.ModeValue) == GameModes.Licence);

        screen.Loading = MenuScreens.LoadingOverlay(c, "LEVEL", LevelSelection.LoadDelay);
        Ads.AdPlacements.Place(screen.Loading, Ads.AdLocation.Selection, y: -96f);
        screen.LoadingCaption = screen.Loading.Find("Card/Caption")!.GetComponent<TextLabel>();
        screen.LevelSites = Enumerable.Range(1, LevelSelection.LevelCount)
            .Select(n => LevelScenery.Look(LevelGroups.Of(n)).Name.ToUpperInvariant()).ToArray();
    }

    /// <summary>
    /// A level's card: the number (child "Label", with the site's land and name drawn under it), then the lock
    /// overlay (child "Lock", shown until the level opens), which lets presses through to the card.
    /// </summary>
    static Button LevelCard(SceneObject grid, int n, float x, float y, params Action[] onClick)
    {
        var (name, skyTop, horizon, land) = LevelScenery.Look(LevelGroups.Of(n));
        var number = n.ToString(CultureInfo.InvariantCulture);
        var card = grid.CreateButton("Level" + number, UiKit.At(Anchor.TopLeft, x, y, CellWidth, CellHeight), null, skyTop, 30f, onClick);
        var face = card.Owner.GetComponent<Panel>()!;
        face.GradientBottom = horizon;
        face.BorderColor = Color.White.WithAlpha(0.9f);
        face.CornerRadius = 18f;

        var label = card.Owner.CreateLabel("Label", UiKit.At(Anchor.Top, 0, 4, CellWidth, 56), number, 46f);
        var l = label.Owner;
        l.CreatePanel("Land", UiKit.At(Anchor.Top, 0, 58, CellWidth - 8, 30), land, 14f, null, land.Scaled(0.7f));
        l.CreatePanel("Hill", UiKit.At(Anchor.Top, -52, 50, 70, 22), land.Scaled(1.12f), 11f);
        l.CreateLabel("Site", UiKit.At(Anchor.Top, 0, 60, CellWidth - 16, 26), name.ToUpperInvariant(), 18f, Color.White, outline: false);

        var shade = card.Owner.CreatePanel(LevelSelection.LockName, UiRect.Stretch(), new Color(0.03f, 0.05f, 0.14f, 0.66f), 18f);
        MenuScreens.Padlock(shade.Owner, "Padlock", UiKit.At(Anchor.TopRight, -8, 6, 44, 44), 44f);
        return card;
    }

    /// <summary>
    /// What the screen shows outside mission mode: a card saying licence tests are not available yet (or, reached
    /// from another mode, that there are no levels here yet), with a way back.
    /// </summary>
    static SceneObject BuildNotice(SceneObject canvas, LevelSelection screen, bool licence)
    {
        var notice = canvas.CreatePanel("LicenceNotice", UiKit.At(Anchor.Center, 0, 20, 640, 360), UiKit.Card, 28f, Color.FromHex("#8e44ad"),
            Color.FromHex("#efe4c8"));
        notice.BorderWidth = 6f;
        var n = notice.Owner;
        n.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, 640, 92), Color.FromHex("#8e44ad"), 28f, null, Color.FromHex("#6c3483"));
        n.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 14, 600, 64), licence ? "LICENCE TESTS" : "COMING SOON", 46f);
        n.CreateLabel("Text", UiKit.At(Anchor.Top, 0, 124, 600, 40),
            licence ? "Licence tests are not available yet." : "There are no levels to choose here yet.", 28f, UiKit.Ink, outline: false);
        n.CreateLabel("More", UiKit.At(Anchor.Top, 0, 168, 600, 36), "Try a mission or a free ride meanwhile.", 24f, UiKit.Ink, outline: false);
        n.CreateButton("Back", UiKit.At(Anchor.Bottom, 0, -36, 320, 72), "\u2190 CHOOSE A MODE", MenuScreens.Orange, 30f, screen.ButtonsSoundPlay, screen.onBack);
        n.SetActive(false);
        return n;
    }
}
