using System.Numerics;
using Coaster.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Coaster.Desktop.Ui;

/// <summary>
/// Draws the notices about the saved progress (<see cref="World.SaveNotices"/>) as banners across
/// the top of the screen, over the scene and its UI. They take no input, so play goes on under
/// them. A failed write shows in red, a save set aside at start in blue.
/// </summary>
internal sealed class SaveNoticeBanner
{
    const float MaxWidth = 960f;
    const float FontSize = 21f;
    const float Padding = 14f;
    const float Gap = 8f;
    const float Top = 12f;
    static readonly Color Warning = new(150, 28, 24, 235);
    static readonly Color Info = new(28, 56, 118, 235);
    static readonly Color Edge = new(255, 255, 255, 90);

    readonly FontSet fonts;
    readonly Dictionary<(string Text, float Size), List<string>> wrapped = new();

    public SaveNoticeBanner(FontSet fonts) => this.fonts = fonts;

    public void Draw(World world, int width, int height)
    {
        var notices = world.SaveNotices.Shown;
        if (notices.Count == 0) return;
        var ui = UiScale.Of(width, height);
        var font = fonts.Regular;
        var size = FontSize * ui.Scale;
        var spacing = fonts.Spacing(size);
        var boxWidth = MathF.Min(MaxWidth * ui.Scale, width - 2f * Gap * ui.Scale);
        var textWidth = boxWidth - 2f * Padding * ui.Scale;
        var lineHeight = size * 1.25f;
        var y = Top * ui.Scale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var text in notices)
        {
            var lines = Wrap(text, font, size, spacing, textWidth);
            var box = new Rectangle((width - boxWidth) / 2f, y, boxWidth, lines.Count * lineHeight + 2f * Padding * ui.Scale - (lineHeight - size));
            var fill = text == world.SaveNotices.WriteProblem ? Warning : Info;
            Raylib.DrawRectangleRounded(box, 0.25f, 8, fill);
            Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 8, MathF.Max(1f, 1.5f * ui.Scale), Edge);
            var lineY = box.Y + Padding * ui.Scale;
            foreach (var line in lines)
            {
                var lineWidth = Raylib.MeasureTextEx(font, line, size, spacing).X;
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(box.X + (box.Width - lineWidth) / 2f), MathF.Round(lineY)), size, spacing, Color.White);
                lineY += lineHeight;
            }
            y = box.Y + box.Height + Gap * ui.Scale;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Breaks the text into lines that fit, at spaces, and inside words too long for a line (paths).</summary>
    List<string> Wrap(string text, Font font, float size, float spacing, float maxWidth)
    {
        if (wrapped.TryGetValue((text, size), out var cached)) return cached;
        bool Fits(string s) => Raylib.MeasureTextEx(font, s, size, spacing).X <= maxWidth;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Fits(candidate)) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && !Fits(line))
            {
                var cut = line.Length - 1;
                while (cut > 1 && !Fits(line[..cut])) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        // Notices change rarely; a handful of texts and window sizes is all this ever holds.
        if (wrapped.Count > 16) wrapped.Clear();
        wrapped[(text, size)] = lines;
        return lines;
    }
}
