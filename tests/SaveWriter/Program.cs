using Coaster.Engine;

namespace Coaster.SaveWriter;

/// <summary>
/// Saves the store over and over until it is killed, for the crash-safety test.
/// Every save writes one consistent state: all values derive from a single counter, so a file
/// that mixes two saves, or holds part of one, is caught by the reader.
/// Prints each counter value after its save has returned.
/// Usage: Coaster.SaveWriter FILE MAX_SAVES
/// </summary>
public static class Program
{
    public const int KeyCount = 40;
    public const int PadLength = 100_000;

    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int maxSaves))
        {
            Console.Error.WriteLine("usage: Coaster.SaveWriter FILE MAX_SAVES");
            return 2;
        }

        var log = new Log();
        var store = new SaveStore(log, args[0]);
        foreach (var line in log.Lines)
        {
            if (line.Level != LogLevel.Info)
            {
                Console.Error.WriteLine($"load: {line.Text}");
                return 3;
            }
        }

        var output = Console.Out;
        int counter = store.GetInt("Counter");
        for (int i = 0; i < maxSaves; i++)
        {
            counter++;
            store.SetInt("Counter", counter);
            store.SetFloat("Half", counter / 2f);
            store.SetString("Check", Check(counter));
            for (int k = 0; k < KeyCount; k++)
                store.SetInt($"Key{k}", counter * KeyCount + k);
            store.Save();
            if (store.IsDirty)
            {
                Console.Error.WriteLine($"save {counter} failed: {string.Join(" / ", log.Recent(3))}");
                return 4;
            }
            output.WriteLine(counter);
            output.Flush();
        }
        return 0;
    }

    /// <summary>The string saved with a counter: long, so a write takes long enough to be cut.</summary>
    public static string Check(int counter) => $"{counter}:" + new string((char)('a' + counter % 26), PadLength);
}
