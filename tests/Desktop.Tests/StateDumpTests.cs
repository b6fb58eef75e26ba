using System.Text.Json;
using Coaster.Desktop.Scripting;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Tests;

public class StateDumpTests
{
    static World Fixture()
    {
        var world = new World();
        world.Scenes.Register("Menu", w =>
        {
            var canvas = w.CreateCanvas("Canvas");
            canvas.Owner.CreateLabel("Coins", UiRect.Stretch(), "500");
            var hidden = canvas.Owner.CreateLabel("Hidden", UiRect.Stretch(), "secret");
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

    static JsonElement Dump(World world) => JsonDocument.Parse(StateDump.Write(world)).RootElement;

    [Fact]
    public void The_dump_has_exactly_the_agreed_members()
    {
        var root = Dump(Fixture());
        Assert.Equal(["scene", "time", "timeScale", "frame", "saves", "objects", "texts", "log", "notices"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Menu", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, root.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(5, root.GetProperty("frame").GetInt64());
        Assert.Equal(5 / 60.0, root.GetProperty("time").GetDouble(), 5);
        Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());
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
        world.Saves.SetFloat("Broken", float.NaN);
        Assert.Equal(JsonValueKind.Null, Dump(world).GetProperty("saves").GetProperty("Broken").GetProperty("value").ValueKind);
    }

    [Fact]
    public void Objects_list_the_scene_and_the_kept_ones_with_activity_and_components()
    {
        var objects = Dump(Fixture()).GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o);
        Assert.Contains("Ads", objects.Keys);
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
        Assert.Equal(new Dictionary<string, string?> { ["Canvas/Coins"] = "500", ["Canvas/Play/Label"] = "Play" }, texts);
    }

    [Fact]
    public void The_log_holds_the_last_200_lines()
    {
        var world = Fixture();
        for (var i = 0; i < 250; i++) world.Log.Info($"Rand={i}");
        var log = Dump(world).GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Equal(200, log.Count);
        Assert.Equal("Rand=50", log[0]);
        Assert.Equal("Rand=249", log[^1]);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_a_script_error()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "");
        var e = Assert.Throws<ScriptException>(() => StateDump.WriteFile(Fixture(), folder.File("blocker/state.json")));
        Assert.Contains("cannot be written", e.Message);
    }
}
