/*
 * Walks the real window from the train showroom to a running ride by script, buying a train and a
 * mode on the way. The choices and the coins left are then read from the state dump, and a
 * screenshot taken on the way shows whether the showroom was drawn. It needs a display, which the
 * fixture provides or explains the lack of. Sharing the "window" collection keeps it from running
 * in parallel with that collection's other tests.
 */
using System.Text.Json;
using Raylib_cs;

namespace Coaster.Desktop.Tests;

/// <summary>The train, mode and level screens played in the real window, with the mouse and the keys, into a ride.</summary>
[Collection("window")]
public class ChoosingTheRideWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public unsafe void Keys_and_clicks_take_a_bought_train_through_the_modes_and_levels_into_a_ride()
    {
        if (display.SkipReason is not null)
        {
            // A skip would go unnoticed on a build server, so a non-empty CI variable turns the
            // missing display into a failure.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Assert.Fail($"CI needs the window tests, but {display.SkipReason}");
            Skip.If(true, display.SkipReason);
        }
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), $"""
            set-int Amount 2100
            load BusSelection
            wait 0.3
            key Right 0.05
            wait 0.1
            key Right 0.05
            wait 0.6
            screenshot {folder.File("showroom.png")}
            key Enter 0.05
            wait 0.2
            wait-until Canvas/PurchaseDone active 2
            key Enter 0.05
            wait-until Canvas/Modes active 5
            click Canvas/Modes/Career/Lock/Buy
            key Esc 0.05
            wait-until Canvas/Continue active 5
            key Right 0.05
            wait 0.1
            key Right 0.05
            wait 0.1
            key Enter 0.05
            wait-until Canvas/Modes active 5
            click Canvas/Modes/Licence
            wait-until Canvas/LicenceNotice active 5
            key Backspace 0.05
            wait-until Canvas/Modes active 5
            click Canvas/Modes/FreeRide
            wait-until Canvas/Controls active 10
            frames 3
            """);
        // The screens' loading overlays carry ad moments; this walk is about the screens, so it runs without ads.
        File.WriteAllText(folder.File("no-ads.json"), """{ "Ads": "off" }""");
        var (exit, err) = WindowTests.Run(display.Display, "--data-dir", folder.Path, "--script", folder.File("run.txt"),
            "--dump", folder.File("state.json"), "--settings", folder.File("no-ads.json"));
        Assert.True(exit == 0, err);

        var dump = JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement;
        Assert.Equal("GamePlay", dump.GetProperty("scene").GetProperty("name").GetString());
        var saves = dump.GetProperty("saves");
        int Saved(string key) => saves.GetProperty(key).GetProperty("value").GetInt32();
        // Two presses of Right lead to number 2, while the purchase itself is saved under Bus3.
        Assert.Equal(2, Saved("RikshawNo"));
        Assert.Equal(1, Saved("Bus3"));
        Assert.Equal(1, Saved("CarrerUnlock"));
        Assert.Equal(2, Saved("ModeValue"));
        // Both purchases are paid from the 2100 coins set at the start, which leaves 100.
        Assert.Equal(2100 - 1500 - 500, Saved("Amount"));

        // The showroom is drawn: a lit hall with a train in it has thousands of colours.
        var image = Raylib.LoadImage(folder.File("showroom.png"));
        // The image is native memory that the garbage collector does not free, so it is unloaded
        // even when the assertion fails.
        try
        {
            // Four bytes per pixel are needed before the data can be read as one uint for each
            // pixel.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<uint>(image.Data, image.Width * image.Height);
            Assert.True(pixels.ToArray().Distinct().Count() > 2000);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
