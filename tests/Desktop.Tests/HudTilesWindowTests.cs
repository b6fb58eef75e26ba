using System.Numerics;
using Coaster.Desktop.Rendering;
using Coaster.Desktop.Scenes;
using Coaster.Desktop.Ui;
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Services;
using Raylib_cs;
using Color = Coaster.Engine.Color;

namespace Coaster.Desktop.Tests;

/// <summary>
/// The HUD's picture drawn in a real (hidden) window, as software GL lays it over the scene: only the tiles the
/// renderer says it drew on are shown, so every tile that holds a pixel of the picture, read back from it, must
/// be among them; and a change on the HUD shows where it now is.
/// </summary>
[Collection("window")]
public sealed class HudTilesWindowTests(DisplayFixture display)
{
    /// <summary>A hidden window with the UI's fonts and a picture cache that shows tiles only.</summary>
    sealed class HudWindow : IDisposable
    {
        public readonly FontSet Fonts;
        public readonly GpuTextureCache Textures;
        public readonly UiPictureCache Cache;

        public HudWindow(DisplayFixture display)
        {
            display.OpenHiddenWindow(1280, 720, "hud tiles");
            var log = new Log();
            Fonts = new FontSet(log);
            Textures = new GpuTextureCache(log);
            Cache = new UiPictureCache(new UiRenderer(Fonts, Textures)) { TilesOnly = true };
        }

        /// <summary>One frame of the UI over a cleared screen; the tiles that hold pixels of the picture drawn.</summary>
        public List<UiTiles.Run> Frame(World world)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Cache.Draw(world, 1280, 720);
            Raylib.EndDrawing();
            var read = new List<UiTiles.Run>();
            Cache.ReadTiles(read);
            return read;
        }

        public void Dispose()
        {
            Cache.Dispose();
            Textures.Dispose();
            Fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    HudWindow Open() => new(display);

    static HashSet<(int, int)> TilesOf(IEnumerable<UiTiles.Run> runs)
    {
        var tiles = new HashSet<(int, int)>();
        foreach (var r in runs)
            for (var y = r.Y; y < r.Y + r.Height; y += UiTiles.Size)
            for (var x = r.X; x < r.X + r.Width; x += UiTiles.Size)
                tiles.Add((x / UiTiles.Size, y / UiTiles.Size));
        return tiles;
    }

    /// <summary>Every tile with a pixel on it is shown; and the shown tiles are not many more than those.</summary>
    static void AssertShownCoverDrawn(HudWindow window, List<UiTiles.Run> read, string what)
    {
        var drawn = TilesOf(read);
        var shown = TilesOf(window.Cache.Shown);
        var left = drawn.Where(t => !shown.Contains(t)).Take(12).ToList();
        Assert.True(left.Count == 0, $"{what}: tiles with pixels on them left out (tile x, y): {string.Join(" ", left)}");
        // A cover far too generous would blend clear tiles over the scene for nothing (a whole window is 14,400
        // tiles; a line of outlined text, padded for its glyphs' quads, shows a row or a column more here and there).
        Assert.True(shown.Count <= drawn.Count * 5 / 4 + 200, $"{what}: {shown.Count} tiles shown for {drawn.Count} drawn on");
    }

    /// <summary>A small UI with one of each thing the renderer draws, in awkward places and sizes.</summary>
    static World VariedUi()
    {
        var world = new World();
        var canvas = world.CreateCanvas(menu: true).Owner;
        canvas.CreatePanel("Card", UiKit.At(Anchor.Center, 0, 0, 401.3f, 233.7f), Color.FromHex("#203050"), 24f, Color.White, Color.FromHex("#101828"));
        canvas.CreatePanel("Sliver", UiKit.At(Anchor.TopLeft, 3.4f, 2.6f, 0.7f, 90f), Color.White);
        canvas.CreateLabel("Title", UiKit.At(Anchor.Top, 0, 30, 700, 80), "Ÿour Évening — gjpq ★", 56f);
        canvas.CreateLabel("Small", UiKit.At(Anchor.TopRight, -20, 20, 160, 20), "x 12", 11f, bold: false, align: HorizontalAlign.Right);
        var wrapped = canvas.CreateLabel("Wrapped", UiKit.At(Anchor.Left, 60, 0, 220, 300),
            "A long line of words that wraps over several lines in its box", 24f, bold: false, outline: false, align: HorizontalAlign.Left);
        wrapped.WordWrap = true;
        wrapped.ShadowColor = Color.Black;
        wrapped.ShadowOffset = new Vector2(5, 7);
        canvas.CreateLabel("Edge", UiKit.At(Anchor.BottomRight, 30, -4, 200, 40), "OFF THE EDGE", 30f);
        var pie = canvas.CreateImage("Gauge", UiKit.At(Anchor.BottomLeft, 40, -40, 130, 130), null, Color.FromHex("#40e060"));
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.37f;
        var bar = canvas.CreateImage("Bar", UiKit.At(Anchor.Bottom, 0, -30, 300, 18), null, Color.FromHex("#ffcc33"));
        bar.FillAmount = 0.61f;
        bar.FillOrigin = FillOrigin.Right;
        bar.CornerRadius = 9f;
        var list = canvas.CreateScrollList("List", UiKit.At(Anchor.Right, -40, 0, 240, 200), new Vector2(220, 70), spacing: 10f);
        for (var i = 0; i < 6; i++)
            list.AddItem().CreateButton("Row", UiRect.Stretch(), $"Row {i}", textSize: 26f);
        canvas.CreateButton("Go", UiKit.At(Anchor.Bottom, 250, -90, 180, 64), "GO!");
        // Borders with nothing inside: a frame like the drone picture's, a thick rounded one, a round one.
        canvas.CreatePanel("Frame", UiKit.At(Anchor.TopLeft, 20, 120, 270, 160), Color.Clear, 6f, Color.White);
        var thick = canvas.CreatePanel("Thick", UiKit.At(Anchor.TopLeft, 330, 130, 150, 110), Color.Clear, 40f, Color.FromHex("#ff8040"));
        thick.BorderWidth = 17f;
        canvas.CreatePanel("Halo", UiKit.At(Anchor.TopRight, -60, 260, 121, 121), Color.Clear, 60.5f, Color.FromHex("#80ffff"));
        world.Step(2);
        return world;
    }

    [SkippableFact]
    public void Every_tile_a_varied_ui_draws_on_is_shown()
    {
        using var window = Open();
        var world = VariedUi();
        AssertShownCoverDrawn(window, window.Frame(world), "varied UI");
        // The inside of the empty frame is not laid over the scene: a tile in its middle is not shown.
        Assert.DoesNotContain((155 / UiTiles.Size, 200 / UiTiles.Size), TilesOf(window.Cache.Shown));
        // Scrolled part way, the list's rows are cut by its clip.
        var scroll = world.AllObjects().Select(o => o.GetComponent<ScrollView>()).First(s => s is not null)!;
        scroll.Offset = 37.5f;
        world.Step(1);
        AssertShownCoverDrawn(window, window.Frame(world), "varied UI, list scrolled");
    }

    /// <summary>Every screen of the game (the ride at two levels), a few moments into each.</summary>
    [SkippableFact]
    public void Every_tile_the_game_s_own_screens_draw_on_is_shown()
    {
        // One window for them all: opening one costs more than drawing a screen.
        using var window = Open();
        var names = new World();
        HostScenes.Register(names.Scenes);
        var screens = names.Scenes.Names.Select(n => (Scene: n, Level: 1)).Append(("GamePlay", 4)).ToList();
        Assert.Contains(("GamePlay", 1), screens);
        foreach (var (scene, level) in screens)
        {
            var world = new World();
            StandardServices.RegisterForTests(world);
            HostScenes.Register(world.Scenes);
            world.Saves.SetInt("ModeValue", 1);
            world.Saves.SetInt("LevelNo", level);
            world.Scenes.Load(scene);
            for (var moment = 0; moment < 3; moment++)
            {
                world.Step(moment == 0 ? 5 : 60);
                AssertShownCoverDrawn(window, window.Frame(world), $"{scene} level {level}, moment {moment}");
            }
        }
    }

    /// <summary>
    /// Two caches over the same UI, one drawing only the parts that change and one drawing every change whole:
    /// after each frame their pictures must be the same to the pixel, and so must what they lay over the scene.
    /// </summary>
    static void AssertPartsDrawLikeWholes(HudWindow window, World world, int frames, Action<int> change, string what, bool expectParts = true)
    {
        using var whole = new UiPictureCache(new UiRenderer(window.Fonts, window.Textures)) { TilesOnly = true, RedrawsParts = false };
        var parts = window.Cache;
        var before = parts.PartRedraws;
        for (var f = 0; f < frames; f++)
        {
            change(f);
            world.Step(1);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            parts.Draw(world, 1280, 720);
            whole.Draw(world, 1280, 720);
            Raylib.EndDrawing();
            var a = parts.ReadPicture();
            var b = whole.ReadPicture();
            var first = a.AsSpan().CommonPrefixLength(b);
            Assert.True(first == a.Length && a.Length == b.Length,
                $"{what}, frame {f}: the picture drawn in parts differs first at x {first % 1280}, y {first / 1280}");
            Assert.Equal(TilesOf(whole.Shown), TilesOf(parts.Shown));
        }
        if (expectParts) Assert.True(parts.PartRedraws > before, $"{what}: nothing was drawn as a part");
    }

    [SkippableFact]
    public void Parts_drawn_again_give_the_picture_a_whole_redraw_gives()
    {
        using var window = Open();

        // A varied UI: a label grows and shrinks, a gauge fills, a list scrolls under its clip, the focus moves,
        // a panel fades out and comes back, a label comes and goes, a frame goes and comes back.
        var world = VariedUi();
        var objects = world.AllObjects().ToList();
        var small = objects.Select(o => o.GetComponent<TextLabel>()).First(l => l?.Text == "x 12")!;
        var gauge = objects.Select(o => o.GetComponent<UiImage>()).First(i => i?.FillMethod == FillMethod.Radial360)!;
        var scroll = objects.Select(o => o.GetComponent<ScrollView>()).First(v => v is not null)!;
        var card = objects.Select(o => o.GetComponent<Panel>()).First(p => p?.CornerRadius == 24f)!;
        var buttons = objects.Select(o => o.GetComponent<Button>()).Where(b => b is not null).ToList();
        var frame = objects.First(o => o.Name == "Frame");
        var canvas = objects.First(o => o.GetComponent<Canvas>() is not null);
        SceneObject? added = null;
        window.Frame(world);
        AssertPartsDrawLikeWholes(window, world, 12, f =>
        {
            small.Text = f % 3 == 2 ? "x 1" : $"x {12 + f * 111}";
            gauge.FillAmount = 0.1f + f * 0.07f;
            if (f == 4) scroll.Offset = 23.5f;
            if (f == 6) world.Ui.Focused = buttons[1];
            if (f == 8) world.Ui.Focused = buttons[^1];
            card.Color = card.Color with { A = f == 9 ? 0f : 1f };
            if (f == 3) added = canvas.CreateLabel("Added", UiKit.At(Anchor.Center, 30, 10, 300, 60), "NEW!", 48f).Owner;
            if (f == 7) added!.SetActive(false);
            frame.SetActive(f is not (5 or 6));
        }, "varied UI");

        // Every screen of the game, its own animations running.
        var names = new World();
        HostScenes.Register(names.Scenes);
        foreach (var scene in names.Scenes.Names)
        {
            var screen = new World();
            StandardServices.RegisterForTests(screen);
            HostScenes.Register(screen.Scenes);
            screen.Saves.SetInt("ModeValue", 1);
            screen.Saves.SetInt("LevelNo", 1);
            screen.Scenes.Load(scene);
            screen.Step(5);
            window.Frame(screen);
            AssertPartsDrawLikeWholes(window, screen, 12, _ => screen.Step(9), scene, expectParts: false);
        }

        // The ride's own HUD at the night level, the speed going up and down.
        var ride = new World();
        StandardServices.RegisterForTests(ride);
        HostScenes.Register(ride.Scenes);
        ride.Saves.SetInt("ModeValue", 1);
        ride.Saves.SetInt("LevelNo", 4);
        ride.Scenes.Load("GamePlay");
        ride.Step(200);
        var speed = ride.Find("Canvas/Controls/Speed")!.GetComponent<Slider>()!;
        window.Frame(ride);
        AssertPartsDrawLikeWholes(window, ride, 90, f =>
        {
            speed.NormalizedValue = f < 45 ? 0.8f : 0.1f;
            ride.Step(5);
        }, "ride HUD");
    }

    [SkippableFact]
    public void A_label_that_changes_is_redrawn_and_shown_where_it_now_is()
    {
        using var window = Open();
        var world = new World();
        var canvas = world.CreateCanvas().Owner;
        var speed = canvas.CreateLabel("Speed", UiKit.At(Anchor.TopRight, -40, 40, 400, 60), "4", 40f, align: HorizontalAlign.Right);
        world.Step(1);
        window.Frame(world);
        var before = window.Cache.Redraws;
        var shortOne = TilesOf(window.Cache.Shown);

        speed.Text = "104 km/h";
        world.Step(1);
        var read = window.Frame(world);
        Assert.Equal(before + 1, window.Cache.Redraws);
        AssertShownCoverDrawn(window, read, "longer label");
        // The longer text reaches further left, and those tiles are shown now.
        Assert.Contains(TilesOf(window.Cache.Shown), t => t.Item1 < shortOne.Min(s => s.Item1));

        // Unchanged, the picture is kept and shows the same.
        var shown = window.Cache.Shown.ToList();
        window.Frame(world);
        Assert.Equal(before + 1, window.Cache.Redraws);
        Assert.Equal(shown, window.Cache.Shown);
    }

    /// <summary>
    /// The main menu's buttons breathe and its prize badge throbs, so its HUD changes every frame: drawing those
    /// changes again (the tiles they cover, the labels of buttons that swell) must leave no garbage behind.
    /// </summary>
    [SkippableFact]
    public void A_menu_that_changes_every_frame_draws_its_hud_without_allocating()
    {
        using var window = Open();
        var world = new World();
        StandardServices.RegisterForTests(world);
        HostScenes.Register(world.Scenes);
        world.Scenes.Load("MainMenu");
        world.Step(5);
        for (var i = 0; i < 5; i++)
        {
            world.Step(1);
            Draw(window, world);
        }
        var redraws = window.Cache.Redraws;
        long allocated = 0;
        for (var i = 0; i < 30; i++)
        {
            world.Step(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Draw(window, world);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(window.Cache.Redraws - redraws >= 25, $"{window.Cache.Redraws - redraws} redraws in 30 frames");
        Assert.Equal(0, allocated);

        static void Draw(HudWindow window, World world)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            window.Cache.Draw(world, 1280, 720);
            Raylib.EndDrawing();
        }
    }
}
