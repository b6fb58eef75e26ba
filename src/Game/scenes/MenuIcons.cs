/*
 * Draws menu pictures by stacking flat, rounded panels, with no textures. The cog, gift and cup
 * each make a group named "Icon" under the caller's parent and place their panels from its centre
 * as fractions of `size`, so one number scales the whole picture. Offsets grow downward, so a
 * negative y is above the centre. Creation order is the layering: later panels cover earlier ones.
 * The coin instead takes its name and layout from the caller and returns its panel.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Scenes;

/// <summary>Small pictures for the menu's round buttons, drawn from rounded panels (a cog, a gift, a cup).</summary>
public static class MenuIcons
{
    static readonly Color Shade = new(0f, 0f, 0f, 0.25f);

    /// <summary>A cog: eight teeth round a wheel with a hole.</summary>
    public static void Gear(SceneObject parent, float x, float y, float size)
    {
        var icon = parent.CreateGroup("Icon", UiKit.At(Anchor.Center, x, y, size, size));
        var r = size * 0.34f;
        var tooth = size * 0.22f;
        for (var i = 0; i < 8; i++)
        {
            // Steps of 45 degrees; the teeth are moved round the circle but not turned. At size
            // 100 a tooth centre lies 34 out and the tooth is 22 wide, so the one at angle 0 spans
            // 23 to 45 and its inner part hides under the wheel of radius 33.
            var a = i * MathF.PI / 4f;
            icon.CreatePanel("Tooth" + i, UiKit.At(Anchor.Center, MathF.Cos(a) * r, MathF.Sin(a) * r, tooth, tooth), Color.White, tooth * 0.3f);
        }
        icon.CreatePanel("Wheel", UiKit.At(Anchor.Center, 0, 0, size * 0.66f, size * 0.66f), Color.White, size * 0.33f, Shade);
        icon.CreatePanel("Hole", UiKit.At(Anchor.Center, 0, 0, size * 0.26f, size * 0.26f), Color.FromHex("#3b4a6b"), size * 0.13f);
    }

    /// <summary>A wrapped present with a ribbon and a bow.</summary>
    public static void Gift(SceneObject parent, float x, float y, float size)
    {
        var icon = parent.CreateGroup("Icon", UiKit.At(Anchor.Center, x, y, size, size));
        var red = Color.FromHex("#e53935");
        icon.CreatePanel("BowLeft", UiKit.At(Anchor.Center, -size * 0.14f, -size * 0.34f, size * 0.26f, size * 0.2f), UiKit.Sun, size * 0.1f, Shade);
        icon.CreatePanel("BowRight", UiKit.At(Anchor.Center, size * 0.14f, -size * 0.34f, size * 0.26f, size * 0.2f), UiKit.Sun, size * 0.1f, Shade);
        icon.CreatePanel("Box", UiKit.At(Anchor.Center, 0, size * 0.12f, size * 0.72f, size * 0.52f), red, size * 0.06f, Shade, red.Scaled(0.8f));
        icon.CreatePanel("Lid", UiKit.At(Anchor.Center, 0, -size * 0.16f, size * 0.84f, size * 0.18f), red.Scaled(1.1f), size * 0.05f, Shade);
        // Comes last to cross both lid and box; its top, at -0.31 of the size, reaches up between
        // the bow's loops.
        icon.CreatePanel("Ribbon", UiKit.At(Anchor.Center, 0, size * 0.04f, size * 0.14f, size * 0.7f), UiKit.Sun, 0f);
    }

    /// <summary>A trophy cup with handles on a stand.</summary>
    public static void Trophy(SceneObject parent, float x, float y, float size)
    {
        var icon = parent.CreateGroup("Icon", UiKit.At(Anchor.Center, x, y, size, size));
        var gold = UiKit.Sun;
        // A clear panel with a thick gold border makes a ring. It is 0.8 wide against the cup's
        // 0.56, so once the cup covers its middle only the two side loops show.
        var handle = icon.CreatePanel("Handles", UiKit.At(Anchor.Center, 0, -size * 0.16f, size * 0.8f, size * 0.34f), Color.Clear, size * 0.16f, gold);
        handle.BorderWidth = size * 0.07f;
        icon.CreatePanel("Cup", UiKit.At(Anchor.Center, 0, -size * 0.12f, size * 0.56f, size * 0.5f), gold, size * 0.22f, Shade, Color.FromHex("#f59e0b"));
        icon.CreatePanel("Rim", UiKit.At(Anchor.Center, 0, -size * 0.34f, size * 0.6f, size * 0.1f), gold, size * 0.04f);
        // Runs from 0.1 to 0.3 of the size, overlapping the cup's bottom (0.13) and the base's top
        // (0.28) so no gap opens.
        icon.CreatePanel("Stem", UiKit.At(Anchor.Center, 0, size * 0.2f, size * 0.12f, size * 0.2f), Color.FromHex("#f59e0b"), 0f);
        icon.CreatePanel("Base", UiKit.At(Anchor.Center, 0, size * 0.34f, size * 0.44f, size * 0.12f), gold, size * 0.04f, Shade);
    }

    /// <summary>A gold coin.</summary>
    public static Panel Coin(SceneObject parent, string name, RectLayout layout)
    {
        // The corner radius is half the width, so the layout must be square for a round coin.
        var coin = parent.CreatePanel(name, layout, UiKit.Sun, layout.Size.X / 2f, Color.FromHex("#b8860b"), Color.FromHex("#f59e0b"));
        coin.Owner.CreateLabel("Mark", UiRect.Stretch(), "$", layout.Size.Y * 0.55f, Color.FromHex("#b8860b"), outline: false);
        return coin;
    }
}
