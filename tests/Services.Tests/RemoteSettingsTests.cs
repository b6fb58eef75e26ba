/*
 * Checks where RemoteSettingsStore.Load takes its values from: the document at the address, else
 * the copy kept in the folder by an earlier run, else the defaults given by the caller. Each test
 * works in its own temporary folder, with a local server or a file as the source, reads the five
 * settings through Read and then looks at the log, because falling back must leave a warning.
 */
using Coaster.Engine;
using Coaster.Services.RemoteSettings;
using Coaster.Tests.Shared;

namespace Coaster.Services.Tests;

public class RemoteSettingsTests
{
    /// <summary>
    /// Each value differs from the default in Read, so (3, 2, 1, 0, true) can only come from this
    /// document and (0, 1, 2, 3, false) only from the defaults.
    /// </summary>
    const string Good = """{ "AdPriority0": 3, "AdPriority1": 2, "AdPriority2": 1, "AdPriority3": 0, "CB_promotion": true }""";

    static (int, int, int, int, bool) Read(IRemoteSettings r) =>
        (r.GetInt("AdPriority0", 0), r.GetInt("AdPriority1", 1), r.GetInt("AdPriority2", 2), r.GetInt("AdPriority3", 3), r.GetBool("CB_promotion", false));

    [Fact]
    public void A_good_document_is_read_once_and_kept_for_the_next_run_the_server_is_down()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        server.Serve("/remote.json", LoopbackServer.Reply.Json(Good));
        var log = new Log();

        var first = RemoteSettingsStore.Load(server.Url("/remote.json"), folder.Path, false, log);
        Assert.Equal((3, 2, 1, 0, true), Read(first));
        // Five settings were read above but a single request was made: the values come from the
        // loaded document, not from the server each time.
        Assert.Equal(["GET /remote.json"], server.Requests);
        Assert.True(File.Exists(folder.File(RemoteSettingsStore.CacheFileName)));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        // The address stays the same while nobody answers it, so the second load has to use the
        // copy the first one left in the folder.
        server.Stop();
        var second = RemoteSettingsStore.Load(server.Url("/remote.json"), folder.Path, false, log);
        Assert.Equal((3, 2, 1, 0, true), Read(second));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("copy kept from an earlier run"));
    }

    [Theory]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void A_bad_document_gives_the_defaults_with_one_warning_and_keeps_the_old_copy(string body, string reason)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer();
        server.Serve("/remote.json", LoopbackServer.Reply.Json(body));
        var log = new Log();

        var read = RemoteSettingsStore.Load(server.Url("/remote.json"), folder.Path, false, log);
        Assert.Equal((0, 1, 2, 3, false), Read(read));
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(reason, warning.Text);
        Assert.Contains("using the defaults", warning.Text);
        // A body that could not be used must not be kept, or the next run would fall back to it.
        Assert.False(File.Exists(folder.File(RemoteSettingsStore.CacheFileName)));

        // With a copy kept from before, a bad document falls back to that copy, which it does not overwrite.
        File.WriteAllText(folder.File(RemoteSettingsStore.CacheFileName), Good);
        // The server still sends the bad body. The kept copy now comes before the defaults, and
        // the next line shows that its text is unchanged.
        Assert.Equal((3, 2, 1, 0, true), Read(RemoteSettingsStore.Load(server.Url("/remote.json"), folder.Path, false, log)));
        Assert.Equal(Good, File.ReadAllText(folder.File(RemoteSettingsStore.CacheFileName)));
    }

    [Fact]
    public void A_server_that_is_down_with_nothing_kept_gives_the_defaults()
    {
        using var folder = new TempFolder();
        var server = new LoopbackServer();
        // The address is taken while the server lives and used after it is gone, which gives a
        // local address with nothing behind it.
        var url = server.Url("/remote.json");
        server.Dispose();
        var log = new Log();
        Assert.Equal((0, 1, 2, 3, false), Read(RemoteSettingsStore.Load(url, folder.Path, false, log)));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Remote settings {url}: ") && l.Text.EndsWith("using the defaults"));
    }

    [Fact]
    public void An_outside_address_is_refused_without_a_request()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var read = RemoteSettingsStore.Load("http://203.0.113.9/remote.json", folder.Path, false, log);
        Assert.Equal((0, 1, 2, 3, false), Read(read));
        Assert.Contains(log.Lines, l => l.Text.Contains("not a loopback address: 203.0.113.9"));
    }

    [Fact]
    public void A_key_of_the_wrong_type_reads_as_its_default_with_a_warning()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("remote.json"), """{ "AdPriority0": "3", "AdPriority1": 1.5, "AdPriority2": 9, "CB_promotion": 1 }""");
        var log = new Log();
        var read = RemoteSettingsStore.Load(folder.File("remote.json"), Path.Combine(folder.Path, "cache"), false, log);
        // The string "3" is not converted and 1.5 is not rounded, so both give their defaults, as
        // does the 1 that stands for a bool; 9 is read as it is. AdPriority3 is missing, which is
        // no error, so there are three warnings and not four.
        Assert.Equal((0, 1, 9, 3, false), Read(read));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(log.Lines, l => l.Text == "Remote setting 'CB_promotion' is not true or false; using its default");
    }

    [Fact]
    public void No_address_means_the_defaults_without_a_word()
    {
        using var folder = new TempFolder();
        var log = new Log();
        Assert.Equal((0, 1, 2, 3, false), Read(RemoteSettingsStore.Load("", folder.Path, false, log)));
        // Having no address is a normal setup, so unlike a failed load it leaves no line at all,
        // not even at Info level.
        Assert.Empty(log.Lines);
    }
}
