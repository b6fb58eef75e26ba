/*
 * Checks the two steps that judge downloaded content, on in-memory input without a server or a
 * world: PromoDescriptor.Parse for catalogue text and ImageProbe.Check for picture headers. Parse
 * returns null when the text is rejected and writes its problems to the given log under the given
 * prefix, so each parse test makes its own Log and can compare its full contents. Check returns
 * null for an acceptable picture and otherwise the reason as text.
 */
using Coaster.Engine;
using Coaster.Game.Promo;

namespace Coaster.Game.Tests.Promo;

public class PromoDescriptorTests
{
    /// <summary>
    /// A missing version reads as 0 and a missing Android list as empty; the iOS list is not
    /// counted. A negative version is accepted, and the bare {} in the last row still counts,
    /// giving 2.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 0)]
    [InlineData("{\"Version\": 4, \"AppsList-iOS\": [{\"Id\": \"1\"}]}", 4, 0)]
    [InlineData("{\"Version\": -3, \"AppsList-Android\": []}", -3, 0)]
    [InlineData("{\"Version\": 2, \"AppsList-Android\": [{\"Id\": \"a\", \"IconUrl\": \"http://127.0.0.1/a.png\"}, {}]}", 2, 2)]
    public void ReadsTheVersionAndThisPlatformsList(string json, int version, int count)
    {
        var log = new Log();
        var desc = PromoDescriptor.Parse<CrossPromoDescriptor>(json, "SelfCrossPromo: ", log);
        Assert.NotNull(desc);
        Assert.Equal(version, desc.Version);
        Assert.Equal(count, desc.AppsCount);
        Assert.Equal(count, desc.Items.Count);
    }

    /// <summary>
    /// One value of the wrong type rejects the whole text, as with the numeric Id. 1e3 is refused
    /// although it equals a whole number, 1000.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\": true}")]
    [InlineData("{\"Version\": 1e3}")]
    [InlineData("{\"AppsList-Android\": [1]}")]
    [InlineData("{\"AppsList-Android\": [{\"Id\": 5}]}")]
    [InlineData("")]
    [InlineData("{\"Version\": 1,")]
    public void AnythingElseIsAParseError(string json)
    {
        var log = new Log();
        Assert.Null(PromoDescriptor.Parse<MoreAppsDescriptor>(json, "MoreAppsPage: ", log));
        Assert.Equal(["MoreAppsPage: Json parse error"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void EntriesWithoutIdOrIconKeepTheirPlaceWithOneWarning()
    {
        var log = new Log();
        var desc = PromoDescriptor.Parse<CrossPromoDescriptor>(
            "{\"AppsList-Android\": [{\"AppTitle\": \"no id\", \"IconUrl\": \"http://127.0.0.1/a.png\"}, {\"Id\": \"no.icon\"}, {\"Id\": \"ok\", \"IconUrl\": \"http://127.0.0.1/b.png\"}]}",
            "NativeAds: ", log)!;
        // Unusable entries are counted and stay in the list, so the good one remains at index 2.
        // Icon files are named by that index, so removing entries would shift the names.
        Assert.Equal(3, desc.AppsCount);
        Assert.Equal([false, false, true], desc.Items.Select(i => i.IsUsable));
        Assert.Equal(["NativeAds: 2 of 3 apps have no \"Id\" or no \"IconUrl\" and are left out"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void ALongListIsCutAt64WithOneWarning()
    {
        // The ids run from app0 to app99, so after the cut the last one kept is app63.
        var apps = string.Join(",", Enumerable.Range(0, 100).Select(i => $"{{\"Id\": \"app{i}\", \"IconUrl\": \"http://127.0.0.1/{i}.png\"}}"));
        var log = new Log();
        var desc = PromoDescriptor.Parse<CrossPromoDescriptor>($"{{\"AppsList-Android\": [{apps}]}}", "SelfCrossPromo: ", log)!;
        Assert.Equal(64, desc.AppsCount);
        Assert.Equal("app63", desc.Items[^1].Id);
        Assert.Equal(["SelfCrossPromo: the catalogue lists 100 apps; only the first 64 are used"], log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The limit is inclusive and holds for each side: 2048 passes, while 2049 wide or 3000 high
    /// fails. A zero width counts as no image at all. The PNG cut to 20 bytes ends just before its
    /// height, which starts at byte 20, and the four-byte JPEG has start and end markers but no
    /// frame header to give a size.
    /// </summary>
    public static TheoryData<byte[], string?> Images => new()
    {
        { Icons.Png(64, 32), null },
        { Icons.Jpeg(2048, 2048), null },
        { Icons.Png(2049, 10), "image too large: 2049 x 10 (the limit is 2048 x 2048)" },
        { Icons.Jpeg(10, 3000), "image too large: 10 x 3000 (the limit is 2048 x 2048)" },
        { Icons.Png(0, 10), "not a PNG or JPEG image" },
        { "<html></html>"u8.ToArray(), "not a PNG or JPEG image" },
        { Icons.Png()[..20], "not a PNG or JPEG image" },
        { new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, "not a PNG or JPEG image" },
        { Array.Empty<byte>(), "not a PNG or JPEG image" },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void TheProbeReadsTheSizeFromTheHeader(byte[] bytes, string? problem)
    {
        Assert.Equal(problem, ImageProbe.Check(bytes, out var w, out var h));
        if (problem is null) Assert.True(w > 0 && h > 0);
    }
}
