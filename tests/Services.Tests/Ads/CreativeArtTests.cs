using Coaster.Engine;
using Coaster.Services.Ads;

namespace Coaster.Services.Tests.Ads;

public class CreativeArtTests
{
    static (byte R, byte G, byte B, byte A) Pixel(byte[] px, int x, int y)
    {
        var i = (y * CreativeArt.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void A_picture_painted_ahead_is_the_one_every_ad_of_that_creative_gets()
    {
        var creatives = new[]
        {
            new AdCreative("Ahead One", "line", new Color(0.9f, 0.2f, 0.3f)),
            new AdCreative("Ahead Two", "line", new Color(0.1f, 0.5f, 0.95f)),
        };
        CreativeArt.PaintAhead(creatives);
        // Asked for from several threads while the worker may still be painting: one picture each, painted once.
        var sprites = new Coaster.Engine.Rendering.Sprite[8];
        Parallel.For(0, sprites.Length, i => sprites[i] = CreativeArt.For(creatives[i % 2]));
        for (var i = 2; i < sprites.Length; i++) Assert.Same(sprites[i % 2], sprites[i]);
        Assert.NotSame(sprites[0], sprites[1]);

        // The layers cover each other in their order: the sun over the sky, the hills over both, the near hill
        // darkening towards the bottom.
        var px = sprites[0].Texture.Pixels!;
        Assert.Equal(CreativeArt.Width * CreativeArt.Height * 4, px.Length);
        Assert.Equal(((byte)0xff, (byte)0xc2, (byte)0x1a, (byte)255), Pixel(px, 520, 70));
        var sky = Pixel(px, 2, 2);
        Assert.NotEqual(Pixel(px, 520, 70), sky);
        Assert.Equal(sky, Pixel(px, 630, 2));
        var low = Pixel(px, 2, CreativeArt.Height - 1);
        var higher = Pixel(px, 2, CreativeArt.Height - 40);
        Assert.True(low.G < higher.G && higher.G < 0x8a + 1, $"near hill {higher} above {low}");
        Assert.True(px.Where((_, i) => i % 4 == 3).All(a => a == 255));
    }
}
