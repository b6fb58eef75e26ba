using System.Diagnostics;
using System.Text.Json;
using Writer = Coaster.SaveWriter.Program;

namespace Coaster.Engine.Tests;

/// <summary>
/// Kills a process in the middle of saving, again and again, and checks that the file left on
/// disk is always one complete save: never torn, never older than the last save that returned;
/// and that the backup beside it is always there and whole, one save behind at most.
/// </summary>
public class SaveStoreCrashTests
{
    private const int Rounds = 20;

    [Fact]
    public async Task A_process_killed_while_saving_leaves_the_last_or_the_next_complete_save_and_a_backup()
    {
        using var temp = new TempFolder();
        string path = temp.File("save.json");
        var random = new Random(20240611);
        int lastAcknowledged = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Let it finish a random number of saves, so the kill lands at varying points of
            // a later one.
            int killAfter = random.Next(1, 30);
            int last = await RunAndKill(path, killAfter);
            Assert.True(last >= lastAcknowledged + killAfter, $"round {round}: the writer acknowledged only up to {last}");

            int onDisk = ReadConsistentCounter(path, round);
            Assert.InRange(onDisk, last, last + 1);

            // Only the very first save has no previous file to keep.
            string backup = path + ".bak";
            Assert.True(onDisk < 2 || File.Exists(backup), $"round {round}: no backup beside save {onDisk}");
            if (File.Exists(backup))
                Assert.InRange(ReadConsistentCounter(backup, round), onDisk - 1, onDisk);

            // The store itself must load it quietly, and go on from it in the next round.
            var log = new Log();
            Assert.Equal(onDisk, new SaveStore(log, path).GetInt("Counter"));
            Assert.Empty(log.Lines);
            lastAcknowledged = onDisk;
        }
    }

    /// <summary>Starts the writer, kills it after it has acknowledged some saves; returns the last acknowledged.</summary>
    private static async Task<int> RunAndKill(string path, int killAfter)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var process = StartWriter(path);
        int last = 0;
        try
        {
            for (int seen = 0; seen < killAfter; seen++)
            {
                string? line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                if (line is null)
                {
                    string error = await process.StandardError.ReadToEndAsync(timeout.Token);
                    Assert.Fail($"the writer stopped on its own: {error}");
                }
                last = int.Parse(line);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(timeout.Token);
        }

        // Saves acknowledged after the ones read, up to the kill, are still in the pipe.
        string rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
        foreach (string line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            last = int.Parse(line);
        return last;
    }

    private static Process StartWriter(string path)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Coaster.SaveWriter.dll");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add("100000");
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the save writer");
    }

    private static string DotnetHost()
    {
        // Set by the dotnet CLI for the processes it runs, tests included.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet")))
            return Path.Combine(root, "dotnet");
        return "dotnet";
    }

    /// <summary>
    /// Reads the file with a plain JSON parser (not the store, which might be forgiving) and
    /// checks that every value belongs to the same save.
    /// </summary>
    private static int ReadConsistentCounter(string path, int round)
    {
        byte[] bytes = File.ReadAllBytes(path);
        using var doc = JsonDocument.Parse(bytes);
        var values = doc.RootElement.GetProperty("values");
        int Int(string key) => values.GetProperty(key).GetProperty("value").GetInt32();

        int counter = Int("Counter");
        Assert.Equal(counter / 2f, values.GetProperty("Half").GetProperty("value").GetSingle());
        Assert.Equal(Writer.Check(counter), values.GetProperty("Check").GetProperty("value").GetString());
        for (int k = 0; k < Writer.KeyCount; k++)
            Assert.True(counter * Writer.KeyCount + k == Int($"Key{k}"), $"round {round}: Key{k} is from another save than Counter {counter}");
        return counter;
    }
}
