/*
 * Checks what SaveNotices shows the player when saving fails or a save is found damaged at start.
 * The tests break the disk by putting a folder where a file must go, or by writing text that is
 * not a save, then step a World and read the notices. Files must be in place before the World is
 * built, because it loads the save during construction. The first test uses SaveStore alone to pin
 * the wording that the notice later embeds.
 */
namespace Coaster.Engine.Tests;

/// <summary>What the player is told when the progress cannot be saved, or a save had to be set aside.</summary>
public class SaveNoticeTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string SavePath => _temp.File("saves.json");

    [Theory]
    [InlineData("")]
    [InlineData(".bak")]
    [InlineData(".tmp")]
    public void A_failed_write_says_why_and_the_reason_clears_once_a_write_succeeds(string inTheWay)
    {
        var store = new SaveStore(new Log(), SavePath);
        store.SetInt("Amount", 1);
        store.Save();
        // The save itself already exists as a file and must go before a folder can take its name.
        // After a single save there is no .bak or .tmp to remove.
        if (inTheWay == "")
            File.Delete(SavePath);
        Directory.CreateDirectory(SavePath + inTheWay);

        store.SetInt("Amount", 2);
        store.Save();

        // The failed write leaves the change pending, so the Save after the folder is gone writes
        // 2.
        Assert.True(store.IsDirty);
        Assert.Equal($"a folder named saves.json{inTheWay} is in the way in {_temp.Path}", store.WriteProblem);

        Directory.Delete(SavePath + inTheWay);
        store.Save();
        Assert.Null(store.WriteProblem);
        Assert.Equal(2, new SaveStore(new Log(), SavePath).GetInt("Amount"));
    }

    [Fact]
    public void While_writes_fail_the_notice_shows_the_world_retries_each_second_and_the_notice_goes_once_saved()
    {
        Directory.CreateDirectory(SavePath + ".tmp");
        var world = new World(new WorldOptions { SaveFile = SavePath });
        Assert.Empty(world.SaveNotices.Shown);

        world.Saves.SetInt("Amount", 5);
        world.Step();

        string notice = Assert.Single(world.SaveNotices.Shown);
        Assert.Equal($"Progress can't be saved: a folder named saves.json.tmp is in the way in {_temp.Path}. " +
                     "It will be saved as soon as that is fixed.", notice);
        Assert.Equal(notice, world.SaveNotices.WriteProblem);

        // Play goes on; the next try waits a second of real time, not the next frame.
        Directory.Delete(SavePath + ".tmp");
        // At 60 frames a second, 30 frames are half a second, too early for a retry; 40 more bring
        // it to 70, past the full second.
        world.Step(30);
        Assert.Single(world.SaveNotices.Shown);
        world.Step(40);
        Assert.Empty(world.SaveNotices.Shown);
        Assert.Equal(5, new SaveStore(new Log(), SavePath).GetInt("Amount"));
        // One failed write gives one error line, and the waiting frames add none.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_save_set_aside_at_start_is_told_once_on_the_first_screen()
    {
        File.WriteAllText(SavePath, "not a save");
        var world = new World(new WorldOptions { SaveFile = SavePath });
        world.Scenes.Register("Startup", w => w.Scenes.Load("Menu"));
        world.Scenes.Register("Menu", _ => { });
        world.Scenes.Register("Ride", _ => { });

        string notice = Assert.Single(world.SaveNotices.Shown);
        Assert.Contains("starts over", notice);
        Assert.Contains(SavePath + ".damaged-1", notice);
        Assert.True(File.Exists(SavePath + ".damaged-1"));

        // The start-up switch passes straight on to the menu: the menu is the first screen.
        world.Scenes.Load("Startup");
        world.Step(3);
        Assert.Equal("Menu", world.Scenes.Current.Name);
        // Five seconds on the same screen do not dismiss the notice; only leaving that screen
        // does, and coming back does not revive it.
        world.Step(60 * 5);
        Assert.Equal(notice, Assert.Single(world.SaveNotices.Shown));

        world.Scenes.Load("Ride");
        world.Step();
        Assert.Empty(world.SaveNotices.Shown);
        world.Scenes.Load("Menu");
        world.Step();
        Assert.Empty(world.SaveNotices.Shown);
    }

    [Fact]
    public void A_save_restored_from_its_backup_is_no_news_for_the_player()
    {
        var store = new SaveStore(new Log(), SavePath);
        store.SetInt("Amount", 1);
        store.Save();
        store.SetInt("Amount", 2);
        store.Save();
        // Two saves have left 1 in the backup, so losing the main file costs one step of progress
        // and only the fallback can give 1 below.
        File.WriteAllText(SavePath, "not a save");

        var world = new World(new WorldOptions { SaveFile = SavePath });

        Assert.Equal(1, world.Saves.GetInt("Amount"));
        Assert.Empty(world.SaveNotices.Shown);
    }
}
