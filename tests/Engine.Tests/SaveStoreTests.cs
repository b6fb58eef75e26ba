/*
 * Checks SaveStore from typed values in memory to the files on disk and back. Most tests change a
 * store, call Save or FlushIfChanged, then build a second store on the same path to see what a
 * restart would read. Loading happens on construction, so tests of damage arrange the files first
 * and open the store afterwards. Beside the save lie a .tmp used while writing, a .bak with the
 * previous save, and numbered .damaged copies of files that could not be read whole. The test
 * class instance holds the temporary folder and the log, and xunit makes a new instance for each
 * test case.
 */
using System.Text;

namespace Coaster.Engine.Tests;

public class SaveStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Log _log = new();

    public void Dispose() => _temp.Dispose();

    private string SavePath => _temp.File("save.json");

    /// <summary>
    /// Each call builds a new store that reads the file again, so it stands for a restart. It logs
    /// to the shared log unless given another, so later checks on that log also cover what
    /// reopening reported.
    /// </summary>
    private SaveStore Open(Log? log = null) => new(log ?? _log, SavePath);

    /// <summary>
    /// Picks out error lines only. A test can therefore expect no errors here and still find a
    /// warning in the log.
    /// </summary>
    private static IEnumerable<string> Errors(Log log) =>
        log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    // ---- Values ----

    [Fact]
    public void Absent_keys_read_the_default_the_reader_passes()
    {
        // A store made without a path lives in memory only, which is enough where the file plays
        // no part.
        var store = new SaveStore(_log);

        Assert.Equal(0, store.GetInt("ModeValue"));
        Assert.Equal(7, store.GetInt("ModeValue", 7));
        Assert.Equal(1.0f, store.GetFloat("SoundSet", 1.0f));
        Assert.Equal("", store.GetString("a"));
        Assert.False(store.HasKey("ModeValue"));
    }

    [Fact]
    public void A_set_is_visible_at_once_and_keys_are_case_sensitive()
    {
        var store = new SaveStore(_log);
        store.SetInt("Amount", 500);
        store.SetInt("amount", 3);

        Assert.Equal(500, store.GetInt("Amount"));
        Assert.Equal(3, store.GetInt("amount"));
        Assert.Equal(0, store.GetInt("AMOUNT"));
    }

    [Theory]
    [InlineData(SavedType.Int)]
    [InlineData(SavedType.Float)]
    [InlineData(SavedType.String)]
    public void Reading_a_key_as_another_type_gives_the_default(SavedType stored)
    {
        // The stored 42 could be converted to each of the other types, so getting the default back
        // shows that no conversion is tried. The defaults differ from 42, so a converted value
        // could not pass for one.
        var store = Open();
        switch (stored)
        {
            case SavedType.Int: store.SetInt("Key", 42); break;
            case SavedType.Float: store.SetFloat("Key", 42f); break;
            default: store.SetString("Key", "42"); break;
        }
        store.Save();

        // The first store answers from memory and the second from the file, so the type must
        // survive the write as well.
        foreach (var s in new[] { store, Open() })
        {
            if (stored != SavedType.Int)
                Assert.Equal(-1, s.GetInt("Key", -1));
            if (stored != SavedType.Float)
                Assert.Equal(-1f, s.GetFloat("Key", -1f));
            if (stored != SavedType.String)
                Assert.Equal("default", s.GetString("Key", "default"));
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var store = new SaveStore(_log);
        store.SetInt("Key", 5);
        store.SetString("Key", "five");

        // A key holds one value whatever its type: the string has pushed out the int 5, so GetInt
        // falls back to its default of 0.
        Assert.Equal(0, store.GetInt("Key"));
        Assert.Equal("five", store.GetString("Key"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_round_trip_through_the_file(int value)
    {
        var store = Open();
        store.SetInt("Amount", value);
        store.Save();

        // The default 12345 is none of the tested values, so a lost key cannot look like a
        // successful read, not even for 0.
        Assert.Equal(value, Open().GetInt("Amount", 12345));
    }

    /// <summary>
    /// These are values that a text format easily loses: the sign of minus zero, the smallest and
    /// largest magnitudes, and infinities and NaN, which JSON numbers cannot express. 16777217 is
    /// 2^24 + 1, which a float cannot hold, so the literal itself is already rounded to 16777216.
    /// </summary>
    public static TheoryData<float> FloatEdges => new()
    {
        0f, -0f, 1f, 0.1f, 1f / 3f, -123.456f, 16777217f,
        float.Epsilon, -float.Epsilon, 1.17549435E-38f /* smallest normal */, 5.877472E-39f /* subnormal */,
        float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(FloatEdges))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("SoundSet", value);
        store.Save();

        float read = Open().GetFloat("SoundSet", 99f);
        // Bits are compared because 0f == -0f is true and NaN == NaN is false, so the ordinary
        // operator would miss a lost sign and reject a correct NaN.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    // By name: xunit passes theory data through text, which would turn a lone surrogate into
    // U+FFFD before the test ever saw it.
    private static readonly Dictionary<string, string> StringCases = new()
    {
        ["empty"] = "",
        ["plain"] = "rewarded ad is called",
        ["unicode"] = "Ça roule: 过山车 🎢 ジェットコースター ﷽",
        ["escapes"] = "quotes \" backslash \\ slash / tab \t newline \n return \r",
        ["control characters"] = "nul \0 bell \a escape \u001b",
        ["separators and bom"] = "line separators \u2028 \u2029 and bom \uFEFF",
        ["markup"] = "<script>&amp;</script> + '",
        ["lone high surrogate"] = "\uD800 lone high",
        ["lone low surrogate"] = "lone low \uDC00",
        ["reversed pair"] = "reversed pair \uDE00\uD83D",
        ["ends on a high surrogate"] = "ends on a high \uD83D",
        ["long"] = new string('x', 70_000),
    };

    /// <summary>
    /// Only the names travel through xunit; the test looks the real string up in the dictionary by
    /// name.
    /// </summary>
    public static TheoryData<string> StringCaseNames => new(StringCases.Keys);

    [Theory]
    [MemberData(nameof(StringCaseNames))]
    public void Strings_round_trip_exactly(string name)
    {
        string value = StringCases[name];
        var store = Open();
        store.SetString("a", value);
        // A key outside ASCII goes through the file too, so the encoding of keys is tested along
        // with that of values.
        store.SetString("unicode key ✓ 🎢", value);
        store.Save();

        var reopened = Open();
        Assert.Equal(value, reopened.GetString("a", "absent"), StringComparer.Ordinal);
        Assert.Equal(value, reopened.GetString("unicode key ✓ 🎢", "absent"), StringComparer.Ordinal);
        Assert.Empty(Errors(_log));
    }

    [Fact]
    public void Entries_hold_every_value_ordered_by_key_and_survive_a_restart()
    {
        var store = Open();
        store.SetString("b", "text");
        store.SetFloat("SoundSet", 0.25f);
        store.SetInt("Amount", 500);
        store.SetInt("a", 1);
        store.Save();

        // The order is ordinal, by character code: upper-case A and S come before lower-case a and
        // b, although the keys were set in another order.
        var expected = new[]
        {
            KeyValuePair.Create("Amount", SavedValue.Of(500)),
            KeyValuePair.Create("SoundSet", SavedValue.Of(0.25f)),
            KeyValuePair.Create("a", SavedValue.Of(1)),
            KeyValuePair.Create("b", SavedValue.Of("text")),
        };
        Assert.Equal(expected, store.Entries);
        Assert.Equal(expected, Open().Entries);
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        var store = Open();
        store.SetInt("Bus2", 1);
        store.SetInt("Bus3", 1);
        store.Save();

        // Deleting counts as a change, so FlushIfChanged is enough to write it out.
        store.DeleteKey("Bus2");
        store.FlushIfChanged();
        var afterDelete = Open();
        Assert.False(afterDelete.HasKey("Bus2"));
        Assert.True(afterDelete.HasKey("Bus3"));

        afterDelete.DeleteAll();
        afterDelete.FlushIfChanged();
        // An emptied store is a valid save. The backup still holds Bus3, so an empty result also
        // shows that loading did not fall back to it.
        Assert.Empty(Open().Entries);
    }

    [Fact]
    public void A_value_that_would_make_the_save_too_large_to_read_back_is_refused()
    {
        var store = Open();
        store.SetString("a", "small");
        store.SetInt("Amount", 500);
        store.Save();

        // The text alone fills the limit, so with the JSON around it the file would be too large.
        store.SetString("a", new string('x', (int)SaveStore.MaxFileBytes));
        // A quarter of the limit in characters is only half of it as two-byte UTF-8, yet it must
        // be refused. Written as a six-byte JSON escape, each character brings the total to one
        // and a half times the limit.
        store.SetString("b", new string('\u00e9', (int)SaveStore.MaxFileBytes / 4));

        Assert.Equal("small", store.GetString("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("keeps its previous value")));

        // A large value that fits is kept, and the file still reads back whole.
        string large = new string('y', (int)SaveStore.MaxFileBytes - 4096);
        // The 4096 bytes left free make room for the JSON structure and the other entry.
        store.SetString("a", large);
        store.SetInt("Amount", 600);
        store.Save();
        // A separate log is needed here because the shared one already holds the two refusals.
        var log = new Log();
        var reopened = new SaveStore(log, SavePath);
        Assert.Equal(large, reopened.GetString("a"));
        Assert.Equal(600, reopened.GetInt("Amount"));
        Assert.Empty(log.Lines);
    }

    // ---- When it writes ----

    [Fact]
    public void FlushIfChanged_writes_only_after_a_change()
    {
        var store = Open();
        Assert.False(store.IsDirty);
        // A new store has nothing to write, so the flush must not even create an empty file.
        store.FlushIfChanged();
        Assert.False(File.Exists(SavePath));

        store.SetInt("Amount", 10);
        Assert.True(store.IsDirty);
        store.FlushIfChanged();
        Assert.False(store.IsDirty);
        Assert.Equal(10, Open().GetInt("Amount"));

        // Setting the value already stored, or deleting an absent key, is no change: no write.
        File.Delete(SavePath);
        // With the file deleted while the store is clean, any write would bring it back, which
        // makes its absence proof that nothing was written.
        store.SetInt("Amount", 10);
        store.DeleteKey("Never");
        store.FlushIfChanged();
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Storing_minus_zero_over_zero_is_a_change()
    {
        var store = Open();
        store.SetFloat("F", 0f);
        store.Save();

        // The two zeros are equal under ==, so change detection has to tell them apart by their
        // bits, or the new sign would never reach the file.
        store.SetFloat("F", -0f);

        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_save_keeps_the_previous_file_as_the_backup()
    {
        var store = Open();
        store.SetInt("Amount", 1);
        store.Save();
        store.SetInt("Amount", 2);
        store.Save();

        // The copy gets a name with no backup beside it, so the 1 read below can only come from
        // the copied file itself.
        File.Copy(SavePath + ".bak", _temp.File("previous.json"));
        Assert.Equal(1, new SaveStore(_log, _temp.File("previous.json")).GetInt("Amount"));
        Assert.Equal(2, Open().GetInt("Amount"));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_store_in_memory_only_writes_nothing()
    {
        var store = new SaveStore(_log);
        store.SetInt("Amount", 1);
        store.FlushIfChanged();

        // Flushing clears the pending change even though there is no file to write to.
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_temp.Path));
    }

    [Fact]
    public void The_save_folder_is_created_when_missing()
    {
        // Three levels of folders are missing, not just the last one.
        string path = _temp.File("not/yet/there/save.json");
        var store = new SaveStore(_log, path);
        store.SetInt("Amount", 3);
        store.Save();

        Assert.Equal(3, new SaveStore(_log, path).GetInt("Amount"));
    }

    [Fact]
    public void A_save_that_is_a_symbolic_link_is_written_through_to_its_target()
    {
        string target = _temp.File("synced/real-save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.CreateSymbolicLink(SavePath, target);

        var store = Open();
        store.SetInt("Amount", 1);
        store.Save();
        store.SetInt("Amount", 2);
        store.Save();

        // The store works on the link's target. Replacing the path of the link itself would turn
        // the link into a plain file and leave the target stale, and the backup belongs beside the
        // target as well.
        Assert.Equal(target, store.FilePath);
        Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        Assert.Equal(2, new SaveStore(new Log(), target).GetInt("Amount"));
        Assert.Equal(2, Open().GetInt("Amount"));
        Assert.Equal(1, new SaveStore(new Log(), target + ".bak").GetInt("Amount"));
    }

    // ---- Write failures ----

    [Fact]
    public void A_failed_write_keeps_the_values_and_the_old_file_and_is_retried()
    {
        var store = Open();
        store.SetInt("Amount", 100);
        store.Save();

        // Something in the way of the temporary file makes every write fail.
        Directory.CreateDirectory(SavePath + ".tmp");
        store.SetInt("Amount", 200);
        // Each flush tries again because the change is still pending, but the three failures must
        // leave a single error in the log.
        store.FlushIfChanged();
        store.FlushIfChanged();
        store.FlushIfChanged();

        Assert.True(store.IsDirty);
        Assert.Equal(200, store.GetInt("Amount"));
        // The failure comes before the save is touched, so a restart at this point would still
        // find 100.
        Assert.Equal(100, new SaveStore(new Log(), SavePath).GetInt("Amount"));
        var error = Assert.Single(Errors(_log));
        Assert.Contains(SavePath, error);

        Directory.Delete(SavePath + ".tmp");
        store.FlushIfChanged();

        Assert.False(store.IsDirty);
        Assert.Equal(200, Open().GetInt("Amount"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_logs_an_error_without_throwing()
    {
        File.WriteAllText(_temp.File("blocker"), "a file where the save folder should be");
        // A plain file stands where the folder is needed, so the folder cannot be created.
        var store = new SaveStore(_log, _temp.File("blocker/save.json"));
        store.SetInt("Amount", 5);

        store.FlushIfChanged();

        Assert.True(store.IsDirty);
        Assert.Equal(5, store.GetInt("Amount"));
        Assert.Single(Errors(_log));
    }

    // ---- Damaged files ----

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each entry must make the whole file unreadable, unlike a single bad value, which is merely
    /// left out. In the UTF-8 case the key X becomes byte 0xC3, which announces a second byte, but
    /// a quote follows. A hundred nested arrays exceed the default depth limit of 64 in
    /// System.Text.Json.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "one brace", Utf8("{") },
        { "not json", Utf8("Amount=500") },
        { "binary noise", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80, 0x7F } },
        { "zeroed blocks", new byte[4096] },
        { "null", Utf8("null") },
        { "an array", Utf8("[1,2,3]") },
        { "no version", Utf8("{\"values\":{}}") },
        { "future version", Utf8("{\"version\":2,\"values\":{}}") },
        { "no values", Utf8("{\"version\":1}") },
        { "values not an object", Utf8("{\"version\":1,\"values\":[]}") },
        { "invalid utf-8 in a key", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"X\":{\"type\":\"int\",\"value\":1}}}").Select(b => b == (byte)'X' ? (byte)0xC3 : b).ToArray() },
        { "trailing garbage", Utf8("{\"version\":1,\"values\":{}} {") },
        { "nested too deep", Utf8("{\"version\":1,\"values\":{\"A\":" + new string('[', 100) + new string(']', 100) + "}}") },
    };

    /// <summary>Writes a good main file and a good backup of it, holding Amount = 500.</summary>
    private void WriteGoodSaveWithBackup()
    {
        // The second save moves the first into the backup, so the main file ends with 600 and the
        // backup with 500. Tests rely on that difference to tell which of the two was loaded.
        var store = new SaveStore(new Log(), SavePath);
        store.SetInt("Amount", 500);
        store.SetString("a", "kept");
        store.Save();
        store.SetInt("Amount", 600);
        store.Save();
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_backup_loaded(string what, byte[] damaged)
    {
        WriteGoodSaveWithBackup();
        File.WriteAllBytes(SavePath, damaged);

        var store = Open();

        Assert.Equal(500, store.GetInt("Amount"));
        Assert.Equal("kept", store.GetString("a"));
        string aside = SavePath + ".damaged-1";
        // The damaged bytes must be kept exactly, so whatever can be recovered from them is not
        // lost.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var error = Assert.Single(Errors(_log));
        Assert.Contains(aside, error);
        Assert.Contains("backup", error);

        // The main file is put back at the next flush, without waiting for a change.
        store.FlushIfChanged();
        // This reads the main path with a throwaway log, so the error count taken above is not
        // disturbed.
        Assert.Equal(500, new SaveStore(new Log(), SavePath).GetInt("Amount"));
        Assert.True(File.Exists(aside), what);
    }

    /// <summary>The text of one entry, as it stands after <c>"Bad":</c> in the file.</summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "entry without type", "{\"value\":5}" },
        { "entry not an object", "5" },
        { "unknown type", "{\"type\":\"bool\",\"value\":true}" },
        { "int as text", "{\"type\":\"int\",\"value\":\"5\"}" },
        { "int out of range", "{\"type\":\"int\",\"value\":3000000000}" },
        { "int with fraction", "{\"type\":\"int\",\"value\":1.5}" },
        { "float overflow", "{\"type\":\"float\",\"value\":1e39}" },
        { "float word", "{\"type\":\"float\",\"value\":\"lots\"}" },
        { "string missing", "{\"type\":\"string\"}" },
        { "bad code units", "{\"type\":\"string\",\"utf16\":\"D8Z0\"}" },
        { "invalid utf-8 in a string", "{\"type\":\"string\",\"value\":\"\u0001\"}" },
        { "key given twice", "{\"type\":\"int\",\"value\":1},\"Bad\":{\"type\":\"int\",\"value\":2}" },
        { "bad, then given again well", "{\"type\":\"int\"},\"Bad\":{\"type\":\"int\",\"value\":2}" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void One_bad_value_is_left_out_and_every_other_kept(string what, string entry)
    {
        WriteGoodSaveWithBackup();
        // Good entries stand before and after the bad one, so the reader must skip it and carry on
        // from the right place. For a key given twice, neither value is kept, even when the second
        // is well formed.
        string text = "{\"version\":1,\"values\":{\"Amount\":{\"type\":\"int\",\"value\":700},\"Bad\":" + entry +
                      ",\"a\":{\"type\":\"string\",\"value\":\"still here\"}}}";
        // A byte that is not UTF-8 cannot be written in C# text; it stands in as U+0001.
        byte[] file = Utf8(text).Select(b => b == 1 ? (byte)0xC3 : b).ToArray();
        File.WriteAllBytes(SavePath, file);

        var store = Open();

        Assert.Equal(700, store.GetInt("Amount"));
        Assert.Equal("still here", store.GetString("a"));
        Assert.False(store.HasKey("Bad"), what);
        // The loss of one value is a warning, not an error, and the 700 above shows that the main
        // file was used rather than the backup with its 500.
        Assert.Empty(Errors(_log));
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"Bad\"", warning.Text);
        string aside = SavePath + ".damaged-1";
        Assert.Contains(aside, warning.Text);
        Assert.Equal(file, File.ReadAllBytes(aside));

        // The file is written again without the bad value, so the next start is quiet.
        store.FlushIfChanged();
        var log = new Log();
        var reopened = new SaveStore(log, SavePath);
        Assert.Equal(700, reopened.GetInt("Amount"));
        Assert.Empty(log.Lines);
        // Writing the cleaned save must leave the copy of the faulty one as it was.
        Assert.Equal(file, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(-1)]
    public void A_truncated_file_is_kept_aside_and_the_backup_loaded(double keep)
    {
        WriteGoodSaveWithBackup();
        byte[] whole = File.ReadAllBytes(SavePath);
        // A negative value means all but the last byte, the smallest possible cut; the others keep
        // that fraction of the file, rounded down.
        int length = keep < 0 ? whole.Length - 1 : (int)(whole.Length * keep);
        File.WriteAllBytes(SavePath, whole[..length]);

        var store = Open();

        Assert.Equal(500, store.GetInt("Amount"));
        Assert.Equal(whole[..length], File.ReadAllBytes(SavePath + ".damaged-1"));
        Assert.Single(Errors(_log));
    }

    [Fact]
    public void A_damaged_file_without_backup_starts_empty_and_is_kept()
    {
        File.WriteAllText(SavePath, "{\"version\":1,\"values\":{\"Amount\":{\"ty");

        var store = Open();

        // Nothing is salvaged from the readable start of the file: Amount was cut off before its
        // value.
        Assert.Empty(store.Entries);
        var error = Assert.Single(Errors(_log));
        Assert.Contains(SavePath + ".damaged-1", error);
        Assert.Contains("no backup", error);

        // Saving afresh leaves the damaged copy as it was.
        store.SetInt("Amount", 1);
        store.Save();
        // A second save also goes through the backup step, so both kinds of write are shown to
        // spare the damaged copy.
        store.SetInt("Amount", 2);
        store.Save();
        Assert.Equal("{\"version\":1,\"values\":{\"Amount\":{\"ty", File.ReadAllText(SavePath + ".damaged-1"));
    }

    [Fact]
    public void Damaged_main_and_backup_are_both_kept_and_the_store_starts_empty()
    {
        File.WriteAllText(SavePath, "main garbage");
        File.WriteAllText(SavePath + ".bak", "backup garbage");

        var store = Open();
        Assert.Empty(store.Entries);
        store.SetInt("Amount", 1);
        store.Save();
        store.SetInt("Amount", 2);
        store.Save();

        // Each file is set aside under its own name with its own numbering, so the two copies
        // cannot collide.
        Assert.Equal("main garbage", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal("backup garbage", File.ReadAllText(SavePath + ".bak.damaged-1"));
        // Both losses are reported in one error line, which must also name the backup's copy.
        var error = Assert.Single(Errors(_log));
        Assert.Contains(SavePath + ".bak.damaged-1", error);
    }

    [Fact]
    public void An_earlier_damaged_copy_is_never_overwritten()
    {
        File.WriteAllText(SavePath + ".damaged-1", "first damage");
        File.WriteAllText(SavePath + ".damaged-2", "second damage");
        File.WriteAllText(SavePath, "third damage");

        // Opening alone does the work: numbers 1 and 2 are taken, so the new copy becomes number
        // 3.
        Open();

        Assert.Equal("first damage", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal("second damage", File.ReadAllText(SavePath + ".damaged-2"));
        Assert.Equal("third damage", File.ReadAllText(SavePath + ".damaged-3"));
        Assert.Contains(SavePath + ".damaged-3", Assert.Single(Errors(_log)));
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_loads_the_backup_with_a_warning()
    {
        WriteGoodSaveWithBackup();
        File.Delete(SavePath);

        var store = Open();

        // The 500 comes from the backup, one save behind the deleted main file's 600. No damage
        // was found, so this is only a warning.
        Assert.Equal(500, store.GetInt("Amount"));
        Assert.Empty(Errors(_log));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(".bak"));
    }

    [Fact]
    public void A_fresh_install_starts_empty_and_quiet()
    {
        var store = Open();

        // With neither a save nor a backup there is nothing to report, and the store is not dirty,
        // so a flush would create no file.
        Assert.Empty(store.Entries);
        Assert.Empty(_log.Lines);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_write_is_ignored()
    {
        WriteGoodSaveWithBackup();
        File.WriteAllText(SavePath + ".tmp", "{\"version\":1,\"val");

        var store = Open();

        // The 600 is the main file's value, so the half-written file neither replaces it nor
        // triggers the backup. The save that follows must also cope with the leftover standing at
        // its temporary path.
        Assert.Equal(600, store.GetInt("Amount"));
        Assert.Empty(_log.Lines);
        store.SetInt("Amount", 700);
        store.Save();
        Assert.Equal(700, Open().GetInt("Amount"));
    }
}
