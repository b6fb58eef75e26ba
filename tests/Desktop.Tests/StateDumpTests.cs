/*
 * Builds one fixed World, has StateDump turn it into JSON, and checks the parsed result section by
 * section. Fixture goes through two scene loads and five steps and then fills the saves, so the
 * frame, time and object numbers expected in the tests follow from its order of calls. Dump parses
 * the text for the tests that read members, while the last test goes through StateDump.WriteFile
 * to see a failing path. Tests that need more state change their own fresh world before dumping
 * it.
 */
using System.Text.Json;
using Coaster.Desktop.Scripting;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Tests;

public class StateDumpTests
{
    /// <summary>
    /// The order matters. Ads exists before the first load, so it has to outlive two loads, and one
    /// step in GamePlay plus four after asking for Menu gives frame 5. The clock is slowed after
    /// the stepping, so the dumped times are still whole sixtieths. Menu is registered first, which
    /// matches the buildIndex of 0 expected below.
    /// </summary>
    static World Fixture()
    {
        var world = new World();
        world.Scenes.Register("Menu", w =>
        {
            var canvas = w.CreateCanvas("Canvas");
            canvas.Owner.CreateLabel("Coins", UiRect.Stretch(), "500");
            var hidden = canvas.Owner.CreateLabel("Hidden", UiRect.Stretch(), "secret");
            // Two ways for a label not to show: here its object is inactive, while Off keeps an
            // active object and has the label itself disabled.
            hidden.Owner.SetActive(false);
            var off = canvas.Owner.CreateLabel("Off", UiRect.Stretch(), "disabled");
            off.Enabled = false;
            canvas.Owner.CreateButton("Play", UiRect.Stretch(), "Play");
        });
        world.Scenes.Register("GamePlay", w => w.Create("Track"));
        world.Create("Ads").KeepAcrossLoads = true;
        world.Scenes.Load("GamePlay");
        world.Step();
        world.Scenes.Load("Menu");
        world.Step(4);
        world.Clock.Scale = 0.5f;
        world.Saves.SetInt("Amount", 500);
        world.Saves.SetFloat("SoundSet", 1f);
        world.Saves.SetString("a", "closed");
        return world;
    }

    /// <summary>
    /// The returned element reads from its JsonDocument, so the document must stay undisposed while
    /// a test uses it.
    /// </summary>
    static JsonElement Dump(World world) => JsonDocument.Parse(StateDump.Write(world)).RootElement;

    [Fact]
    public void The_dump_has_exactly_the_agreed_members()
    {
        var root = Dump(Fixture());
        // This compares sequences, so a renamed, added or reordered top-level member fails it.
        Assert.Equal(["scene", "time", "timeScale", "frame", "sceneTime", "quality", "audio", "saves", "objects", "texts", "log", "notices"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Menu", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, root.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(5, root.GetProperty("frame").GetInt64());
        Assert.Equal(5 / 60.0, root.GetProperty("time").GetDouble(), 5);
        Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(4 / 60.0, root.GetProperty("sceneTime").GetDouble(), 5); // the menu came in with frame 2
        Assert.Equal(4, root.GetProperty("quality").GetInt32());
        // Whitespace is stripped so that indentation does not matter; member order and number form
        // (1, not 1.0) still do.
        Assert.Equal("""{"masterVolume":1,"paused":false}""", root.GetProperty("audio").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    [Fact]
    public void Objects_show_their_world_pose_and_the_fields_their_components_expose()
    {
        var world = Fixture();
        world.Quality.Set(2);
        world.Audio.MasterVolume = 0.25f;
        world.Audio.Paused = true;
        var cart = world.Create("Cart");
        cart.Position = new System.Numerics.Vector3(1, 2, 3);
        cart.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var wheel = world.Create("Wheel", cart);
        // The cart's yaw of 90 degrees turns this local (0, 0, 2) into (2, 0, 0); added to the
        // cart's (1, 2, 3) it gives the world position (3, 2, 3).
        wheel.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        var sound = wheel.AddComponent<Coaster.Engine.Audio.AudioSource>();
        sound.Clip = Coaster.Engine.Audio.AudioClip.Named("rumble");
        sound.Volume = 0.4f;
        sound.Play();
        // The second call makes the expected plays count 2, so a counter that merely noted "has
        // played" would fail.
        sound.Play();
        world.Step();

        var root = Dump(world);
        Assert.Equal(2, root.GetProperty("quality").GetInt32());
        Assert.Equal(0.25, root.GetProperty("audio").GetProperty("masterVolume").GetDouble());
        Assert.True(root.GetProperty("audio").GetProperty("paused").GetBoolean());
        // ToDictionary throws on a duplicate key, so the paths in this world must be unique.
        var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        var w = objects["Cart/Wheel"];
        Assert.Equal([3.0, 2.0, 3.0], w.GetProperty("position").EnumerateArray().Select(v => Math.Round(v.GetDouble(), 3)));
        Assert.Equal(90.0, w.GetProperty("yaw").GetDouble(), 3);
        var fields = w.GetProperty("fields").GetProperty("AudioSource");
        Assert.Equal("rumble", fields.GetProperty("clip").GetString());
        Assert.True(fields.GetProperty("enabled").GetBoolean());
        // Still true although the whole audio was paused above: the source's state is reported
        // apart from the global pause.
        Assert.True(fields.GetProperty("playing").GetBoolean());
        Assert.Equal(0.4, fields.GetProperty("volume").GetDouble(), 4);
        Assert.Equal(1.0, fields.GetProperty("pitch").GetDouble());
        Assert.Equal(2, fields.GetProperty("plays").GetInt32());
        // A component-less object leaves the fields member out instead of writing an empty one.
        Assert.False(objects["Cart"].TryGetProperty("fields", out _));
    }

    [Fact]
    public void Saves_carry_their_type_and_value()
    {
        var saves = Dump(Fixture()).GetProperty("saves");
        Assert.Equal("int", saves.GetProperty("Amount").GetProperty("type").GetString());
        Assert.Equal(500, saves.GetProperty("Amount").GetProperty("value").GetInt32());
        Assert.Equal("float", saves.GetProperty("SoundSet").GetProperty("type").GetString());
        Assert.Equal(1.0, saves.GetProperty("SoundSet").GetProperty("value").GetDouble());
        Assert.Equal("string", saves.GetProperty("a").GetProperty("type").GetString());
        Assert.Equal("closed", saves.GetProperty("a").GetProperty("value").GetString());
    }

    [Fact]
    public void A_float_json_cannot_hold_shows_as_null_instead_of_breaking_the_dump()
    {
        var world = Fixture();
        // JSON has no literal for NaN, so the entry must stay in the saves with a null value.
        world.Saves.SetFloat("Broken", float.NaN);
        Assert.Equal(JsonValueKind.Null, Dump(world).GetProperty("saves").GetProperty("Broken").GetProperty("value").ValueKind);
    }

    [Fact]
    public void Objects_list_the_scene_and_the_kept_ones_with_activity_and_components()
    {
        var objects = Dump(Fixture()).GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        Assert.Contains("Ads", objects.Keys);
        // Track belonged to GamePlay and went when Menu replaced it; Ads stayed because of
        // KeepAcrossLoads.
        Assert.DoesNotContain("Track", objects.Keys);
        Assert.True(objects["Canvas/Coins"].GetProperty("active").GetBoolean());
        Assert.False(objects["Canvas/Hidden"].GetProperty("active").GetBoolean());
        Assert.Equal(["UiRect", "Panel", "Button"],
            objects["Canvas/Play"].GetProperty("components").EnumerateArray().Select(c => c.GetString()));
    }

    [Fact]
    public void Texts_hold_only_labels_that_show()
    {
        var texts = Dump(Fixture()).GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        // The button's caption is a child object named Label, hence the longer path.
        Assert.Equal(new Dictionary<string, string?> { ["Canvas/Coins"] = "500", ["Canvas/Play/Label"] = "Play" }, texts);
    }

    [Fact]
    public void The_log_holds_the_last_200_lines()
    {
        var world = Fixture();
        for (var i = 0; i < 250; i++) world.Log.Info($"Rand={i}");
        var log = Dump(world).GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Equal(200, log.Count);
        // 250 lines less the 200 kept drops Rand=0 to Rand=49; the order stays oldest first.
        Assert.Equal("Rand=50", log[0]);
        Assert.Equal("Rand=249", log[^1]);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_a_script_error()
    {
        using var folder = new TempFolder();
        // A plain file stands where the path needs a folder, so the write fails whatever rights
        // the test runs with.
        File.WriteAllText(folder.File("blocker"), "");
        var e = Assert.Throws<ScriptException>(() => StateDump.WriteFile(Fixture(), folder.File("blocker/state.json")));
        Assert.Contains("cannot be written", e.Message);
    }
}
