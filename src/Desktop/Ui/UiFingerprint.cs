using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Desktop.Ui;

/// <summary>
/// A 64-bit digest of everything the UI renderer reads to draw a frame: the window size, the focus, and each
/// graphic's kind, place, clip, colours, text, fill and picture. Two frames with the same digest draw the same
/// pixels, so the picture of the last one can be shown again. A graphic of a kind not listed here gives no
/// digest (the UI is drawn as it is every frame), so new kinds are never shown stale.
/// </summary>
internal static class UiFingerprint
{
    /// <summary>
    /// The digest of the frame, or null when it cannot be known (a scene loading, a graphic of another kind);
    /// with <paramref name="each"/>, the digest of each graphic too, in order (what it draws, and whether it has
    /// the focus ring), so that a change can be found graphic by graphic.
    /// </summary>
    public static ulong? Of(World world, List<UiGraphic> graphics, int width, int height, List<ulong>? each = null)
    {
        each?.Clear();
        if (world.Scenes.ActiveLoad is not null) return null;
        var whole = new Digest();
        whole.Add(width);
        whole.Add(height);
        whole.Add(world.Ui.PerEye ? 1 : 0);
        var focus = world.Ui.Focused?.TargetGraphic;
        foreach (var g in graphics)
        {
            if (Of(g, ReferenceEquals(g, focus)) is not { } one) return null;
            each?.Add(one);
            whole.Add((int)one);
            whole.Add((int)(one >> 32));
        }
        return whole.Value;
    }

    static ulong? Of(UiGraphic g, bool focused)
    {
        var h = new Digest();
        h.Add(focused ? 1 : 0);
        h.Add(g.ScreenRect);
        h.Add(g.ClipRect);
        h.Add(g.DrawColor);
        switch (g)
        {
            case Panel p:
                h.Add(1);
                h.Add(p.Color);
                h.Add(p.CornerRadius);
                h.Add(p.BorderColor);
                h.Add(p.BorderWidth);
                h.Add(p.GradientBottom);
                break;
            case TextLabel t:
                h.Add(2);
                h.Add(t.Text);
                h.Add(t.FontSize);
                h.Add((int)t.HorizontalAlign);
                h.Add((int)t.VerticalAlign);
                h.Add(t.Bold ? 1 : 0);
                h.Add(t.WordWrap ? 1 : 0);
                h.Add(t.OutlineColor);
                h.Add(t.OutlineWidth);
                h.Add(t.ShadowColor);
                h.Add(t.ShadowOffset);
                break;
            case UiImage i:
                h.Add(3);
                h.Add(i.CornerRadius);
                h.Add(i.FillAmount);
                h.Add((int)i.FillMethod);
                h.Add((int)i.FillOrigin);
                h.Add(i.FillClockwise ? 1 : 0);
                h.Add(i.PreserveAspect ? 1 : 0);
                if (i.Sprite is { } s)
                {
                    h.Add(s.Texture.Id);
                    h.Add(s.Texture.Version);
                    h.Add(new Vector2(s.X, s.Y));
                    h.Add(new Vector2(s.Width, s.Height));
                }
                else h.Add(-1);
                break;
            default:
                return null;
        }
        return h.Value;
    }

    /// <summary>FNV-1a over 32-bit words, folded to 64 bits.</summary>
    struct Digest()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(int v)
        {
            Value = (Value ^ (uint)v) * 1099511628211UL;
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        public void Add(Color? c)
        {
            Add(c.HasValue ? 1 : 0);
            if (c is { } v) Add(v);
        }

        public void Add(Rect r)
        {
            Add(r.X);
            Add(r.Y);
            Add(r.Width);
            Add(r.Height);
        }

        public void Add(Rect? r)
        {
            Add(r.HasValue ? 1 : 0);
            if (r is { } v) Add(v);
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var ch in s) Add(ch);
        }
    }
}
