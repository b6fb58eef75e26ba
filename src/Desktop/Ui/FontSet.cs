using Coaster.Engine;
using Raylib_cs;

namespace Coaster.Desktop.Ui;

/// <summary>
/// The UI's regular and bold fonts: a common system sans found at run time, loaded once at a large size with
/// mipmaps and trilinear filtering so text stays crisp when drawn smaller; raylib's own font when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised this tall; drawing scales them down.</summary>
    public const int LoadSize = 96;

    static readonly (string Regular, string Bold)[] Candidates =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/freefont/FreeSans.ttf", "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf"),
    ];

    readonly bool ownsRegular;
    readonly bool ownsBold;

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The file the regular face came from; null when raylib's default font is in use.</summary>
    public string? Source { get; }

    public FontSet(Log log)
    {
        var codepoints = Codepoints();
        foreach (var (regular, bold) in Candidates)
        {
            if (!File.Exists(regular)) continue;
            var r = Load(regular, codepoints);
            if (r is null) continue;
            Regular = r.Value;
            ownsRegular = true;
            Source = regular;
            var b = File.Exists(bold) ? Load(bold, codepoints) : null;
            Bold = b ?? Regular;
            ownsBold = b is not null;
            return;
        }
        log.Warning("No TTF font found (install fonts-dejavu-core); the UI uses raylib's small built-in font");
        Regular = Bold = Raylib.GetFontDefault();
    }

    static Font? Load(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Printable ASCII and Latin-1, and the few symbols game texts use (currency, dashes, quotes, arrows, stars).</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x23F8]);
        return list.ToArray();
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Space between letters: none for a TTF, some for raylib's pixel font, which has none of its own.</summary>
    public float Spacing(float size) => Source is null ? size / 10f : 0f;

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(Bold);
        if (ownsRegular) Raylib.UnloadFont(Regular);
    }
}
