using System.Runtime.CompilerServices;
using System.Text;
using Coaster.Engine.Ui;
using Raylib_cs;

namespace Coaster.Desktop.Ui;

/// <summary>
/// A label's text broken into lines that fit its rect, measured in reference pixels, with each line kept as
/// UTF-8 for raylib. Made again only when the text, size, width or face changes, so drawing a steady UI
/// allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public readonly record struct Line(byte[] Utf8, float Width);

    public string Text = "";
    public float FontSize;
    public float WrapWidth;
    public bool Bold;
    public bool Wrap;
    public readonly List<Line> Lines = new();

    /// <summary>Whether this layout is the label's; the width matters only to text that wraps (a button that swells keeps its line).</summary>
    public bool Matches(TextLabel label, float wrapWidth) =>
        ReferenceEquals(Text, label.Text) && FontSize == label.FontSize && (!Wrap || WrapWidth == wrapWidth) && Bold == label.Bold && Wrap == label.WordWrap;
}

internal sealed class TextLayouts(FontSet fonts)
{
    /// <summary>Gap between lines as a share of the font size.</summary>
    public const float LineHeight = 1.18f;

    readonly ConditionalWeakTable<TextLabel, TextLayout> cache = new();

    public TextLayout For(TextLabel label, float wrapWidth)
    {
        var layout = cache.GetOrCreateValue(label);
        if (!layout.Matches(label, wrapWidth)) Build(layout, label, wrapWidth);
        return layout;
    }

    void Build(TextLayout layout, TextLabel label, float wrapWidth)
    {
        layout.Text = label.Text;
        layout.FontSize = label.FontSize;
        layout.WrapWidth = wrapWidth;
        layout.Bold = label.Bold;
        layout.Wrap = label.WordWrap;
        layout.Lines.Clear();
        var font = fonts.For(label.Bold);
        var size = MathF.Max(label.FontSize, 1f);
        foreach (var paragraph in label.Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!label.WordWrap || wrapWidth <= 0)
            {
                Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var current = new StringBuilder();
            foreach (var word in words)
            {
                var tryLine = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Measure(font, tryLine, size) > wrapWidth)
                {
                    Add(current.ToString());
                    current.Clear().Append(word);
                }
                else
                {
                    current.Clear().Append(tryLine);
                }
            }
            Add(current.ToString());
        }

        void Add(string line) => layout.Lines.Add(new TextLayout.Line(Utf8(line), Measure(font, line, size)));
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    float Measure(Font font, string text, float size) =>
        text.Length == 0 ? 0f : Raylib.MeasureTextEx(font, text, size, fonts.Spacing(size)).X;
}
