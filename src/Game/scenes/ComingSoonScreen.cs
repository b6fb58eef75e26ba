using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Scenes;

/// <summary>
/// A stand-in for a menu screen that is not built yet: its title, a line saying it is coming, and a big
/// button that starts a mission ride, so every way out of the ride leads somewhere playable.
/// </summary>
public static class ComingSoonScreen
{
    const int LastMissionLevel = 25;

    public static void Build(World world, string title, string line)
    {
        world.Clock.Scale = 1f;
        var canvas = world.CreateCanvas(menu: true).Owner;
        canvas.CreatePanel("Background", UiRect.Stretch(), Color.FromHex("#2a6fdb"), 0f, null, Color.FromHex("#0f2a66"));
        canvas.CreateLabel("Title", UiKit.At(Anchor.Center, 0, -150, 1000, 100), title, 72f, UiKit.Sun);
        canvas.CreateLabel("Line", UiKit.At(Anchor.Center, 0, -60, 1000, 50), line, 32f, Color.White, outline: false);

        var level = RideLevel(world.Saves);
        var ride = canvas.CreateButton("Ride", UiKit.At(Anchor.Center, 0, 90, 480, 120),
            "RIDE LEVEL " + level.ToString(CultureInfo.InvariantCulture), UiKit.Go, 44f, () =>
            {
                world.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
                world.Saves.SetInt(SaveKeys.LevelNo, level);
                world.Scenes.Load(SceneNames.GamePlay);
            });
        canvas.GetComponent<Canvas>()!.FirstFocus = ride;
        canvas.CreateCoinBadge("CoinBadge", UiKit.At(Anchor.TopLeft, 30, 24, 210, 64));
        canvas.CreateLabel("KeyHint", UiKit.At(Anchor.Center, 0, 180, 600, 36), "press ENTER or click", 24f, Color.White.WithAlpha(0.8f), outline: false);
    }

    /// <summary>The mission level the store points at, or level 1 when it points past the last one.</summary>
    static int RideLevel(SaveStore saves)
    {
        var level = saves.GetInt(SaveKeys.LevelNo);
        return level is >= 1 and <= LastMissionLevel ? level : 1;
    }
}
