using System.Text.Json;
using Coaster.Desktop.Hosting;
using Coaster.Desktop.Scenes;

namespace Coaster.Desktop.Tests;

/// <summary>The whole program when the saved progress cannot be written, or its folder is taken.</summary>
public class SaveProblemRunTests
{
    static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = GameHost.Run(args, stdout, stderr, _ => null);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_run_whose_saves_fail_plays_on_shows_the_notice_and_exits_3()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("saves.json.tmp"));
        File.WriteAllText(folder.File("run.txt"), $"set-int Amount 7\nwait 1.5\ndump {folder.File("state.json")}\nclick {DevTestScene.ButtonPath}\n");

        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--data-dir", folder.Path, "--script", folder.File("run.txt"));

        Assert.Equal(GameHost.ExitNotSaved, exit);
        Assert.Contains("could not be saved: a folder named saves.json.tmp is in the way", err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        var notice = Assert.Single(dump.GetProperty("notices").EnumerateArray()).GetString();
        Assert.StartsWith("Progress can't be saved: a folder named saves.json.tmp is in the way", notice);
        Assert.EndsWith(". It will be saved as soon as that is fixed.", notice);
        Assert.Equal(7, dump.GetProperty("saves").GetProperty("Amount").GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_run_whose_saves_work_has_no_notice()
    {
        using var folder = new TempFolder();
        var (exit, _, err) = Run("--headless", "--scene", DevTestScene.Name, "--frames", "3", "--data-dir", folder.Path, "--dump", folder.File("state.json"));

        Assert.True(exit == 0, err);
        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        Assert.Empty(dump.GetProperty("notices").EnumerateArray());
    }
}
