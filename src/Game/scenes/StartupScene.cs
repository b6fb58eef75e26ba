using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Menus;

namespace Coaster.Game.Scenes;

/// <summary>
/// The start-up screen "Startup" (build index 0): the ad framework, the title over a sky, the saved volume put in force, and the switch
/// that opens the main menu two seconds later, or at once on a click, Enter or Back. It writes nothing to the store.
/// </summary>
public static class StartupScene
{
    public const int SwitchSeconds = 2;

    public static void Build(World world)
    {
        world.Clock.Scale = 1f;
        Ads.AdFramework.Build(world);
        // Read only: the player's volume holds from the first screen on, and a new store stays empty.
        world.Audio.MasterVolume = AudioManager.SavedVolume(world.Saves);

        var startup = world.Create("Startup");
        var sceneSwitch = startup.AddComponent<Ads.SceneSwitch_Brimlow>();
        sceneSwitch.time = SwitchSeconds;
        var skip = startup.AddComponent<StartupSkip>();
        skip.Switch = sceneSwitch;

        var canvas = world.CreateCanvas(menu: true).Owner;
        // The whole screen is one button: a click anywhere goes on.
        var start = canvas.CreateButton("Start", UiRect.Stretch(), null, Color.FromHex("#1c64d8"), 30f, skip.Skip);
        var face = start.Owner.GetComponent<Panel>()!;
        face.GradientBottom = Color.FromHex("#7cc3ff");
        face.CornerRadius = 0f;
        face.BorderColor = null;
        start.ClickSound = Engine.Audio.AudioClip.Named(Engine.Audio.ClipNames.Click);
        start.HoverColor = Color.White;
        start.PressedColor = Color.White;

        // Hills along the bottom, and a coaster over them: a rail of overlapping beads that climbs, dives and runs
        // into a loop, white supports down to the grass, and a little train at the top of the climb.
        canvas.CreatePanel("HillBack", UiKit.At(Anchor.Bottom, -300, 260, 1100, 520), Color.FromHex("#3f9b36"), 260f);
        canvas.CreatePanel("HillFront", UiKit.At(Anchor.Bottom, 380, 300, 1200, 560), Color.FromHex("#2e7d32"), 280f);
        var rail = canvas.CreateGroup("Track", UiRect.Stretch());
        static float RailY(float x) => 560f - 150f * MathF.Exp(-MathF.Pow((x - 330f) / 150f, 2f)) - 40f * MathF.Sin(x / 90f);
        var bead = 0;
        for (var x = -20f; x <= 900f; x += 8f, bead++)
        {
            if (bead % 8 == 0)
                rail.CreatePanel("Support" + bead, UiKit.At(Anchor.TopLeft, x - 2f, RailY(x), 5, 720f - RailY(x)), Color.White.WithAlpha(0.85f));
            rail.CreatePanel("Rail" + bead, UiKit.At(Anchor.TopLeft, x - 8f, RailY(x) - 8f, 16, 16), Color.FromHex("#e53935"), 8f);
        }
        // The run-out goes on level through the foot of the loop.
        var foot = RailY(900f);
        for (var x = 900f; x <= 1300f; x += 8f, bead++)
            rail.CreatePanel("Rail" + bead, UiKit.At(Anchor.TopLeft, x - 8f, foot - 8f, 16, 16), Color.FromHex("#e53935"), 8f);
        var loop = rail.CreatePanel("Loop", UiKit.At(Anchor.TopLeft, 960f, foot - 213f, 220, 220), Color.Clear, 110f, Color.FromHex("#e53935"));
        loop.BorderWidth = 14f;
        rail.CreatePanel("LoopSupport", UiKit.At(Anchor.TopLeft, 1067f, foot, 6, 720f - foot), Color.White.WithAlpha(0.85f));
        string[] cars = ["#ffc21a", "#2f7de1", "#2eb82e"];
        for (var i = 0; i < cars.Length; i++)
        {
            var x = 300f - i * 46f;
            var car = rail.CreatePanel("Car" + i, UiKit.At(Anchor.TopLeft, x - 20f, RailY(x) - 34f, 42, 28), Color.FromHex(cars[i]), 9f, UiKit.Ink);
            car.Owner.CreatePanel("Rider", UiKit.At(Anchor.Top, 0, -12, 14, 14), Color.FromHex("#f1c27d"), 7f, UiKit.Ink.WithAlpha(0.6f));
        }

        canvas.CreateLabel("Title", UiKit.At(Anchor.Center, 0, -120, 1000, 150), "COASTER", 150f, UiKit.Sun);
        canvas.CreateLabel("Subtitle", UiKit.At(Anchor.Center, 0, -20, 1000, 50), "ROLLER-COASTER RIDES", 40f);
        var hint = canvas.CreatePanel("HintBox", UiKit.At(Anchor.Bottom, 0, -60, 460, 56), new Color(0.05f, 0.08f, 0.2f, 0.6f), 28f);
        hint.Owner.CreateLabel("Hint", UiRect.Stretch(), "click or press ENTER", 28f);
        hint.Owner.AddComponent<Gameplay.Pulse>().Target = hint;
    }
}
