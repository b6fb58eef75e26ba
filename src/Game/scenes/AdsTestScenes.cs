/*
 * Two developer screens are built here in code, one per public method. Each method sets the clock
 * to normal speed, builds the ad framework, makes a canvas through Screen and puts a test
 * component on it. The cards from StandIn are stored in that component's fields, and the buttons
 * call its methods, so this class only lays things out and leaves the behaviour to the components.
 * It keeps no state between calls beyond one shared colour.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Ads;

namespace Coaster.Game.Scenes;

/// <summary>
/// The ad framework's developer screens. "AdsTest": a stand-in main menu and selection screen, each carrying its
/// placement, the facade's buttons (Canvas/Facade/&lt;operation&gt;), the store and the free-coins panel. "GamePlayTest":
/// stand-ins for the running ride and its pause, level-failed and level-complete dialogs, with their placements.
/// Each starts the ad framework itself when the run began there.
/// </summary>
public static class AdsTestScenes
{
    static readonly Color Grey = Color.FromHex("#5b6b8c");

    public static void BuildAdsTest(World world)
    {
        world.Clock.Scale = 1f;
        // Built before the first StandIn call, because that helper goes on to call
        // AdPlacements.Place for its card.
        AdFramework.Build(world);
        var canvas = Screen(world, "AD TEST");
        var test = canvas.AddComponent<AdsTest_Brimlow>();

        test.MainMenuPannel = StandIn(canvas, "MainMenuPannel", UiKit.At(Anchor.TopLeft, 30, 180, 400, 330), "MAIN MENU", UiKit.Calm, AdLocation.MainMenu);
        test.selectionPannel = StandIn(canvas, "selectionPannel", UiKit.At(Anchor.TopLeft, 30, 180, 400, 330), "SELECTION", UiKit.Go, AdLocation.Selection);
        // Both cards fill the same rectangle, so one has to be hidden; the menu card is the one
        // showing at the start. Hiding comes after StandIn has attached the placement.
        test.selectionPannel.SetActive(false);

        // Three 128-wide buttons in a 400-wide group leave gaps of 8 between them.
        var buttons = canvas.CreateGroup("Buttons", UiKit.At(Anchor.TopLeft, 30, 100, 400, 64));
        buttons.CreateButton("MainMenu", UiKit.At(Anchor.Left, 0, 0, 128, 60), "MENU", UiKit.Calm, 24f, test.BtnMainMenu);
        buttons.CreateButton("Selection", UiKit.At(Anchor.Center, 0, 0, 128, 60), "SELECT", UiKit.Go, 24f, test.BtnSelection);
        buttons.CreateButton("GamePlay", UiKit.At(Anchor.Right, 0, 0, 128, 60), "RIDE", Color.FromHex("#f08c00"), 24f, test.BtnGamePlay);

        // The facade: one button per operation, four to a row, and its two indicators under them.
        var ads = canvas.AddComponent<ShowAds_Brimlow>();
        var facade = canvas.CreateGroup("Facade", UiKit.At(Anchor.TopRight, -30, 100, 800, 420));
        var operations = ads.Operations();
        for (var i = 0; i < operations.Length; i++)
        {
            var (name, run) = operations[i];
            // Column is i % 4 and row is i / 4 in whole numbers, so the division must stay ahead
            // of the float factor. Operation 5 lands at x 202, y 68. Four columns take 3 * 202 +
            // 194 = 800, the group's width. The fifth row ends at 432 on the canvas, just above
            // the indicators at 450, so more than 20 operations would run into them.
            facade.CreateButton(name, UiKit.At(Anchor.TopLeft, i % 4 * 202f, i / 4 * 68f, 194, 60), name, Grey, 15f, run);
        }
        ads.simple = Indicator(canvas, "Simple", "SIMPLE AD", UiKit.At(Anchor.TopRight, -430, 450, 190, 44));
        ads.rewarded = Indicator(canvas, "Rewarded", "REWARDED AD", UiKit.At(Anchor.TopRight, -230, 450, 190, 44));

        canvas.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.BottomLeft, 30, -40, 210, 64));
        StorePanels.AddStore(canvas, UiKit.At(Anchor.BottomRight, -30, -40, 200, 64));
        // Sits 20 to the left of the store button, whose left edge is 230 from the canvas's right
        // side.
        StorePanels.AddFreeCoins(canvas, UiKit.At(Anchor.BottomRight, -250, -40, 230, 64), 100, isMainMenu: true, isBusSelection: false);
    }

    public static void BuildGamePlayTest(World world)
    {
        world.Clock.Scale = 1f;
        AdFramework.Build(world);
        var canvas = Screen(world, "RIDE TEST");
        var test = canvas.AddComponent<GamePlayTest_Brimlow>();
        // One rectangle serves all four cards, which therefore cover each other unless only one is
        // active.
        var layout = UiKit.At(Anchor.Center, 0, -10, 640, 380);
        test.gameOn = StandIn(canvas, "gameOn", layout, "RIDING", Grey, null);
        test.pasuePannel = StandIn(canvas, "pasuePannel", layout, "PAUSED", UiKit.Calm, AdLocation.Pause);
        test.gameOverPannel = StandIn(canvas, "gameOverPannel", layout, "RIDE OVER", UiKit.Stop, AdLocation.GameEnd);
        test.gameSuccessPannel = StandIn(canvas, "gameSuccessPannel", layout, "LEVEL COMPLETE!", UiKit.Go, AdLocation.GameEnd);
        // Leaves gameOn as the only visible card at the start.
        foreach (var panel in new[] { test.pasuePannel, test.gameOverPannel, test.gameSuccessPannel }) panel.SetActive(false);

        var buttons = canvas.CreateGroup("Buttons", UiKit.At(Anchor.Bottom, 0, -96, 1180, 64));
        var row = new (string Name, string Caption, Color Face, Action Click)[]
        {
            ("Pause", "PAUSE", UiKit.Calm, test.btnPause),
            ("GameOver", "FAIL", UiKit.Stop, test.btnGameOver),
            ("GameSuccess", "COMPLETE", UiKit.Go, test.btnGameSuccess),
            ("Back", "BACK", Grey, test.btnBack),
            ("BackMainMenu", "MAIN MENU", Color.FromHex("#f08c00"), test.btnBackMainMenu),
        };
        // A step of 240 with 220-wide buttons leaves gaps of 20, and five of them end at 4 * 240 +
        // 220 = 1180, exactly the group's width. A sixth entry needs a wider group.
        for (var i = 0; i < row.Length; i++)
            buttons.CreateButton(row[i].Name, UiKit.At(Anchor.Left, i * 240f, 0, 220, 64), row[i].Caption, row[i].Face, 28f, row[i].Click);
    }

    /// <summary>
    /// Returns the canvas's owner object rather than the canvas itself, so callers can add
    /// components and children to it.
    /// </summary>
    static SceneObject Screen(World world, string title)
    {
        var canvas = world.CreateCanvas(menu: true).Owner;
        canvas.CreatePanel("Background", UiRect.Stretch(), Color.FromHex("#1b1f3b"), 0f, null, Color.FromHex("#2f3a6b"));
        canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 22, 700, 60), title, 48f, UiKit.Sun);
        canvas.CreateLabel("Developer", UiKit.At(Anchor.TopRight, -30, 30, 260, 30), "developer screen", 20f, Color.White.WithAlpha(0.6f), outline: false);
        return canvas;
    }

    /// <summary>A card standing for a screen or dialog of the game, with its placement when it has one.</summary>
    static SceneObject StandIn(SceneObject canvas, string name, RectLayout layout, string title, Color accent, AdLocation? location)
    {
        var panel = canvas.CreatePanel(name, layout, UiKit.Card, 28f, accent, Color.FromHex("#efe4c8"));
        panel.BorderWidth = 6f;
        var o = panel.Owner;
        // Widths follow layout.Size.X: a 400-wide card gets a 400 header, a 380 title and a 360
        // line.
        o.CreatePanel("Header", UiKit.At(Anchor.Top, 0, 0, layout.Size.X, 84), accent, 28f, null, accent.Scaled(0.8f));
        o.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 12, layout.Size.X - 20, 60), title, 44f);
        var line = location is { } l ? "placement: " + l : "no placement";
        o.CreateLabel("Line", UiKit.At(Anchor.Top, 0, 110, layout.Size.X - 40, 36), line, 26f, UiKit.Ink, outline: false);
        // The placement goes on the card's own object, the same one that callers switch on and
        // off.
        if (location is { } at) AdPlacements.Place(o, at);
        return o;
    }

    /// <summary>
    /// Returns the lamp already switched off; it stays dark until the holder of the returned object
    /// activates it.
    /// </summary>
    static SceneObject Indicator(SceneObject canvas, string name, string caption, RectLayout layout)
    {
        var lamp = canvas.CreatePanel(name, layout, UiKit.Sun, 22f, UiKit.Ink);
        lamp.Owner.CreateLabel("Label", UiRect.Stretch(), caption, 22f, UiKit.Ink, outline: false);
        lamp.Owner.SetActive(false);
        return lamp.Owner;
    }
}
