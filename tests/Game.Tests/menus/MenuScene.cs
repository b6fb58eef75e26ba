using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Menus;
using Coaster.Game.Scenes;
using Coaster.Services;

namespace Coaster.Game.Tests.Menus;

/// <summary>A calendar the test turns: the daily prizes read it each time they look.</summary>
sealed class FakeCalendar(DateOnly today) : ICalendar
{
    public DateOnly Today { get; set; } = today;
}

/// <summary>The real main menu scene in a headless world with the standard services (a fake calendar).</summary>
sealed class MenuScene
{
    public static readonly DateOnly Day = new(2026, 6, 1);

    public World World { get; }
    public FakeCalendar Calendar { get; }

    MenuScene(World world, FakeCalendar calendar)
    {
        World = world;
        Calendar = calendar;
    }

    /// <summary>Builds a world, lets the test seed the store, then opens the menu (and lets it start).</summary>
    public static MenuScene Open(Action<SaveStore>? seed = null, IReadOnlyDictionary<string, string>? settings = null,
        DateOnly? today = null, Action<World>? register = null)
    {
        var world = new World();
        StandardServices.RegisterForTests(world, settings);
        var calendar = new FakeCalendar(today ?? Day);
        world.Services.Set<ICalendar>(calendar);
        GameScenes.Register(world.Scenes);
        register?.Invoke(world);
        seed?.Invoke(world.Saves);
        var menu = new MenuScene(world, calendar);
        menu.Reload();
        return menu;
    }

    public void Reload()
    {
        World.Scenes.Load(SceneNames.MainMenu);
        World.Step(2);
    }

    public SaveStore Saves => World.Saves;
    public MainMenu Menu => World.FindComponent<MainMenu>()!;
    public DailyRewards Prizes => World.FindComponent<DailyRewards>()!;

    public SceneObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    /// <summary>Presses a button as Enter on it does, then lets a frame pass.</summary>
    public void Press(string path)
    {
        var button = Find(path).GetComponent<Button>() ?? throw new InvalidOperationException($"'{path}' is not a button");
        Assert.True(button.Submit(), $"'{path}' could not be pressed");
        World.Step();
    }

    /// <summary>Taps the Back key (Backspace, pad B) for one frame.</summary>
    public void Back()
    {
        World.Input.SetKey(GameKey.Back, true);
        World.Step();
        World.Input.SetKey(GameKey.Back, false);
        World.Step();
    }

    public void Agree() => Press("Canvas/PrivacyDialog/Agree");

    public void StepSeconds(float seconds) => World.Step((int)MathF.Ceiling(seconds * 60f));
}
