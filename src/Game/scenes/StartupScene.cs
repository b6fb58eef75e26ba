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

        // Hills along the bottom, and a ribbon of track over them.
        canvas.CreatePanel("HillBack", UiKit.At(Anchor.Bottom, -300, 260, 1100, 520), Color.FromHex("#3f9b36"), 260f);
        canvas.CreatePanel("HillFront", UiKit.At(Anchor.Bottom, 380, 300, 1200, 560), Color.FromHex("#2e7d32"), 280f);
        for (var i = 0; i < 14; i++)
        {
            var x = -650f + i * 100f;
            var y = 150f + 70f * MathF.Sin(i * 0.7f);
            canvas.CreatePanel("Rail" + i, UiKit.At(Anchor.Center, x, y, 110, 12), Color.FromHex("#e53935"), 6f, Color.White);
        }

        canvas.CreateLabel("Title", UiKit.At(Anchor.Center, 0, -120, 1000, 150), "COASTER", 150f, UiKit.Sun);
        canvas.CreateLabel("Subtitle", UiKit.At(Anchor.Center, 0, -20, 1000, 50), "ROLLER-COASTER RIDES", 40f);
        var hint = canvas.CreatePanel("HintBox", UiKit.At(Anchor.Bottom, 0, -60, 460, 56), new Color(0.05f, 0.08f, 0.2f, 0.6f), 28f);
        hint.Owner.CreateLabel("Hint", UiRect.Stretch(), "click or press ENTER", 28f);
        hint.Owner.AddComponent<Gameplay.Pulse>().Target = hint;
    }
}
