/*
 * Checks how Settings turns JSON texts and files into typed values, and which faults it logs and
 * which it throws. The getter tests pass a literal through Parse with a fresh Log, so the log
 * holds only what that text provoked. The file tests write into a TempFolder and call ForRun,
 * which takes the shipped path first and the command line path second. The same damage is treated
 * differently by position: in the first file it is logged and the defaults hold, in the second it
 * throws SettingsException.
 */
using Coaster.Engine;

namespace Coaster.Services.Tests;

public class SettingsTests
{
    /// <summary>
    /// The made-up name "test.json" is what the expected warnings start with, since Settings puts
    /// its source name before each message.
    /// </summary>
    static Settings Parse(string json, Log log) => Settings.Parse(json, "test.json", log);

    [Fact]
    public void Typed_getters_read_json_values_and_texts_and_give_defaults_for_missing_keys()
    {
        var log = new Log();
        var s = Parse("""
            { "Name": "coaster", "Port": 8080, "PortText": "8081", "Ratio": 0.5, "RatioText": "1.25",
              "On": true, "OnText": "True", "Off": "false", "Unread": { "nested": [1, 2] } }
            """, log);
        Assert.Equal("coaster", s.GetString("Name"));
        Assert.Equal(8080, s.GetInt("Port"));
        Assert.Equal(8081, s.GetInt("PortText"));
        Assert.Equal(0.5f, s.GetFloat("Ratio"));
        Assert.Equal(1.25f, s.GetFloat("RatioText"));
        // A whole JSON number also reads as a float, though 2.5 read as an int is refused in the
        // test below.
        Assert.Equal(8080f, s.GetFloat("Port"));
        Assert.True(s.GetBool("On"));
        Assert.True(s.GetBool("OnText"));
        // The default is true here so that false can only have come from the text "false".
        Assert.False(s.GetBool("Off", true));
        Assert.Equal("fallback", s.GetString("Missing", "fallback"));
        Assert.Equal(7, s.GetInt("Missing", 7));
        Assert.True(s.Contains("Unread"));
        // A key nobody asks for is no fault.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("""{ "K": "ten" }""", "int", "test.json: setting 'K' should be a whole number, not \"ten\"; using 3")]
    [InlineData("""{ "K": 2.5 }""", "int", "test.json: setting 'K' should be a whole number, not 2.5; using 3")]
    [InlineData("""{ "K": 5 }""", "string", "test.json: setting 'K' should be a text, not 5; using \"d\"")]
    [InlineData("""{ "K": "yes" }""", "bool", "test.json: setting 'K' should be true or false, not \"yes\"; using true")]
    [InlineData("""{ "K": [1] }""", "float", "test.json: setting 'K' should be a number, not [1]; using 1.5")]
    [InlineData("""{ "K": "NaN" }""", "float", "test.json: setting 'K' should be a number, not \"NaN\"; using 1.5")]
    public void A_value_of_the_wrong_type_reads_as_the_default_with_one_warning(string json, string type, string warning)
    {
        var log = new Log();
        var s = Parse(json, log);
        // Three reads of one bad key must still leave a single line: the fault is warned about
        // once, not at each read.
        for (var i = 0; i < 3; i++)
        {
            // The arms share no common type, so each result is boxed as it is and an int is not
            // widened to a float.
            object value = type switch
            {
                "int" => s.GetInt("K", 3),
                "string" => s.GetString("K", "d"),
                "bool" => s.GetBool("K", true),
                _ => s.GetFloat("K", 1.5f),
            };
            object expected = type switch { "int" => 3, "string" => "d", "bool" => true, _ => 1.5f };
            Assert.Equal(expected, value);
        }
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal(warning, line.Text);
    }

    [Fact]
    public void The_command_line_file_is_laid_over_the_shipped_one()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{ "StoreAddress": "", "PingAddress": "127.0.0.1", "Keep": "shipped" }""");
        File.WriteAllText(folder.File("mine.json"), """{ "StoreAddress": "http://127.0.0.1:9/details", "Extra": 1 }""");
        // StoreAddress is in both files and the second wins, Keep survives from the first, and
        // Extra is added by the second.
        var s = Settings.ForRun(folder.File("settings.json"), folder.File("mine.json"), new Log());
        Assert.Equal("http://127.0.0.1:9/details", s.GetString("StoreAddress"));
        Assert.Equal("shipped", s.GetString("Keep"));
        Assert.Equal(1, s.GetInt("Extra"));
        // The shipped file may be absent: the defaults hold, quietly.
        var log = new Log();
        var bare = Settings.ForRun(folder.File("none.json"), null, log);
        Assert.Equal("127.0.0.1", bare.GetString("PingAddress", "127.0.0.1"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{ broken", "settings are not valid JSON")]
    [InlineData("[1, 2]", "settings must be a JSON object")]
    [InlineData(null, "settings cannot be read")]
    public void A_command_line_file_that_cannot_be_used_is_an_error_naming_it_while_a_damaged_shipped_one_gives_the_defaults(string? content, string message)
    {
        using var folder = new TempFolder();
        var path = folder.File("mine.json");
        // With null content no file is written, which makes the "cannot be read" case.
        if (content is not null) File.WriteAllText(path, content);
        // The shipped path does not exist and is passed over quietly, so the exception can only be
        // about the second path.
        var e = Assert.Throws<SettingsException>(() => Settings.ForRun(folder.File("absent.json"), path, new Log()));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(message, e.Message);

        // A missing shipped file logs nothing, so the null case has no error line to look for
        // below.
        if (content is null) return;
        var log = new Log();
        var shipped = Settings.ForRun(path, null, log);
        Assert.Equal("d", shipped.GetString("Anything", "d"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path) && l.Text.EndsWith("using the defaults"));
    }

    [Fact]
    public void A_file_over_16_MiB_is_refused_naming_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("huge.json");
        // The block closes the file before Load opens it; File.Create holds it unshared until
        // then.
        using (var f = File.Create(path))
        {
            f.Write("{\"K\": \""u8);
            // One byte past the limit is the smallest size that must be refused, and SetLength
            // gets there without a 16 MiB buffer.
            f.SetLength(Settings.MaxFileBytes + 1);
        }
        var e = Assert.Throws<SettingsException>(() => Settings.Load(path, new Log()));
        Assert.Equal($"{path}: settings file is larger than 16 MiB", e.Message);
    }
}
