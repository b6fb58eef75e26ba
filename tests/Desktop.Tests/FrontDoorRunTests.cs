/*
 * Plays whole sessions through GameHost.Run in the test's own process, with a script standing in
 * for the player. Run writes the script into a temporary folder, starts the program headless on
 * that folder and returns the exit code, the error text and the parsed state dump. The tests then
 * read scene, saves, texts and log from the dump, so they check what the program wrote down, not
 * its live objects.
 */
using System.Text.Json;
using Coaster.Desktop.Hosting;

namespace Coaster.Desktop.Tests;

/// <summary>The first screens played through the whole program with a script, the way a player meets them.</summary>
public class FrontDoorRunTests
{
    /// <summary>
    /// The folder serves as data folder too, so a new TempFolder per test means a player without
    /// earlier saves.
    /// </summary>
    static (int Exit, string Err, JsonElement Dump) Run(TempFolder folder, string script, params string[] extra)
    {
        File.WriteAllText(folder.File("run.txt"), script);
        var stderr = new StringWriter();
        string[] args = ["--headless", "--data-dir", folder.Path, "--script", folder.File("run.txt"), "--dump", folder.File("s.json"), .. extra];
        var exit = GameHost.Run(args, new StringWriter(), stderr, _ => null);
        // Clone detaches the element from its JsonDocument. Without a dump file the element stays
        // default and GetProperty on it throws, which is why the tests assert the exit code, with
        // the error text, first.
        var dump = File.Exists(folder.File("s.json")) ? JsonDocument.Parse(File.ReadAllText(folder.File("s.json"))).RootElement.Clone() : default;
        return (exit, stderr.ToString(), dump);
    }

    static int SavedInt(JsonElement dump, string key) => dump.GetProperty("saves").GetProperty(key).GetProperty("value").GetInt32();

    [Fact]
    public void A_new_player_agrees_claims_the_first_prize_and_chooses_medium_quality()
    {
        using var folder = new TempFolder();
        var (exit, err, dump) = Run(folder, """
            wait-until Canvas/PrivacyDialog active 5
            click Canvas/PrivacyDialog/Agree
            click Canvas/DailyPrize
            click Canvas/DailyRewards/Claim
            click Canvas/DailyRewards/Close
            click Canvas/Settings
            click Canvas/SettingsDialog/Medium
            slide Canvas/SettingsDialog/Volume 0.5
            click Canvas/SettingsDialog/Ok
            wait 2
            """, "--today", "2026-03-05");
        Assert.True(exit == 0, err);
        Assert.DoesNotContain("Cannot click", err);
        Assert.DoesNotContain("did not reach", err);
        Assert.Equal("MainMenu", dump.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, SavedInt(dump, "PrivacyCheck"));
        Assert.Equal(1000, SavedInt(dump, "Amount"));
        Assert.Equal(1, SavedInt(dump, "DailyRewardDay"));
        // The day is saved as one number, year * 10000 + month * 100 + day, and comes from
        // --today, so the machine's clock cannot change the result.
        Assert.Equal(20260305, SavedInt(dump, "DailyRewardDate"));
        Assert.Equal(3, SavedInt(dump, "qualitylvl"));
        Assert.InRange(dump.GetProperty("saves").GetProperty("SoundSet").GetProperty("value").GetSingle(), 0.45f, 0.55f);
        Assert.Equal("1000", dump.GetProperty("texts").GetProperty("Canvas/CoinBadge/Amount").GetString());
        Assert.Contains(dump.GetProperty("log").EnumerateArray(), l => l.GetString() == "Day=1");
    }

    [Fact]
    public void Yes_in_the_exit_dialog_ends_the_run_with_the_saves_written()
    {
        using var folder = new TempFolder();
        var (exit, err, dump) = Run(folder, """
            wait-until Canvas/PrivacyDialog active 5
            click Canvas/PrivacyDialog/Agree
            key Escape 0.1
            wait-until Canvas/ExitDialog active 1
            click Canvas/ExitDialog/Yes
            wait 30
            """);
        Assert.True(exit == 0, err);
        // At 60 frames a second the closing wait of 30 s would take 1800 frames; ending within 600
        // shows that Yes cut the script short.
        Assert.InRange(dump.GetProperty("frame").GetInt32(), 1, 60 * 10);
        Assert.Contains("\"PrivacyCheck\"", File.ReadAllText(Path.Combine(folder.Path, "saves.json")));
    }

    [Fact]
    public void Play_leads_from_the_menu_to_the_train_screen()
    {
        using var folder = new TempFolder();
        // Storing PrivacyCheck as 1, the value that agreeing saves, lets the script go to Play
        // without answering the privacy dialog.
        var (exit, err, dump) = Run(folder, """
            set-int PrivacyCheck 1
            wait-until Canvas/Play active 5
            click Canvas/Play
            wait 1
            """);
        Assert.True(exit == 0, err);
        Assert.Equal("BusSelection", dump.GetProperty("scene").GetProperty("name").GetString());
    }
}
