/*
 * Checks how a layout becomes a screen rectangle: anchors pick points on the parent, and offsets,
 * pivots and sizes place the rectangle from there. Expected values are worked out by hand from the
 * 1280 by 720 reference screen, or from the width and height given to a test. Rectangles are read
 * straight after a layout changes, with no Step in between, so they must follow the current
 * layouts.
 */
using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class UiLayoutTests
{
    [Fact]
    public void Rects_follow_anchors_pivots_and_offsets_through_the_parent_chain()
    {
        var ui = new UiFixture();
        // Centred on 1280 by 720, a 600 by 400 panel starts at (340, 160) and ends at (940, 560).
        // The children's expected values build on these edges.
        var panel = ui.Root.CreatePanel("Panel", UiRect.Anchored(Anchor.Center, Vector2.Zero, new(600, 400)), Color.Gray);
        var closeButton = panel.Owner.CreateButton("Close", UiRect.Anchored(Anchor.TopRight, new(-20, 20), new(100, 50)));
        var group = ui.World.Create("Group", panel.Owner); // no UiRect: passes the panel's rect through
        // Margins run left, top, right, bottom: 340 + 10 and 160 + 20 give the corner, 600 − 10 −
        // 30 the width and 400 − 20 − 40 the height.
        var inner = group.CreatePanel("Inner", UiRect.Stretch(new Margins(10, 20, 30, 40)), Color.Black);
        // The bar's top is 720 − 10 − 80 = 630, and its width is 1280 less 40 on both sides.
        var bar = ui.Root.CreateGroup("Bar", UiRect.StretchAcross(Anchor.Bottom, 80, inset: 10, sideMargin: 40)).GetComponent<UiRect>()!;
        // The anchors span a quarter to three quarters of the panel's width, 490 to 790. The
        // size's zero x adds nothing to those 300, while the y anchors coincide, so the height is
        // the given 30. The offset (5, 5) then shifts it to (495, 165).
        var band = panel.Owner.CreateGroup("Band",
            new RectLayout(new(0.25f, 0f), new(0.75f, 0f), Vector2.Zero, new(5, 5), new(0, 30))).GetComponent<UiRect>()!;

        Assert.Equal(new Rect(340, 160, 600, 400), panel.ScreenRect);
        Assert.Equal(new Rect(820, 180, 100, 50), UiRect.ScreenRectOf(closeButton.Owner));
        Assert.Equal(new Rect(350, 180, 560, 340), inner.ScreenRect);
        Assert.Equal(new Rect(40, 630, 1200, 80), bar.ScreenRect);
        Assert.Equal(new Rect(495, 165, 300, 30), band.ScreenRect);

        // Moving a parent moves the children with it.
        panel.Owner.GetComponent<UiRect>()!.Position = new(-100, 50);
        // The panel now starts at (240, 210) and its right edge is at 840, so the button starts at
        // 840 − 20 − 100 = 720 and 210 + 20 = 230.
        Assert.Equal(new Rect(720, 230, 100, 50), UiRect.ScreenRectOf(closeButton.Owner));
    }

    [Theory]
    [InlineData(820f, 180f, true)]     // top-left corner: edges count
    [InlineData(920f, 230f, true)]     // bottom-right corner
    [InlineData(819.9f, 200f, false)]
    [InlineData(870f, 230.1f, false)]
    public void Contains_includes_the_edges(float x, float y, bool inside)
    {
        var ui = new UiFixture();
        var rect = ui.Root.CreateGroup("R", UiFixture.At(820, 180, 100, 50)).GetComponent<UiRect>()!;
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(1920f, 720f)]
    [InlineData(1280f, 1024f)]
    public void On_a_screen_of_another_shape_corners_follow_the_corners_and_the_centre_the_centre(float w, float h)
    {
        var ui = new UiFixture();
        // The screen changes after the canvas was built, so layouts must resolve against the
        // current screen and not the size at creation.
        ui.World.Ui.ScreenRect = new Rect(0, 0, w, h);
        var corner = ui.Button("Corner", 0, 0);
        corner.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.BottomRight, new(-20, -20), new(100, 50));
        var middle = ui.Root.CreatePanel("Middle", UiRect.Anchored(Anchor.Center, Vector2.Zero, new(600, 400)), Color.Gray);
        var backdrop = ui.Root.CreateGroup("Backdrop", UiRect.Stretch()).GetComponent<UiRect>()!;

        Assert.Equal(new Rect(w - 120, h - 70, 100, 50), UiRect.ScreenRectOf(corner.Owner));
        Assert.Equal(new Rect(w / 2 - 300, h / 2 - 200, 600, 400), middle.ScreenRect);
        Assert.Equal(new Rect(0, 0, w, h), backdrop.ScreenRect);
        // The pointer finds what is drawn there.
        var clicks = 0;
        corner.Clicked.AddListener(() => clicks++);
        // This is the middle of the corner button: 120 − 50 = 70 from the right and 70 − 25 = 45
        // from the bottom.
        ui.ClickAt(new(w - 70, h - 45));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_covers_the_reference_screen_wherever_its_object_sits()
    {
        var world = new World();
        var rig = world.Create("Rig");
        rig.LocalPosition = new Vector3(5, 3, 1);
        var canvas = world.CreateCanvas("Hud", parent: rig);
        // A 10 by 10 layout on the canvas's own object, under a displaced parent, must have no
        // effect: the stretched child still gets the full 1280 by 720.
        canvas.Owner.GetComponent<UiRect>()!.Layout = UiRect.Anchored(Anchor.Center, Vector2.Zero, new(10, 10));
        var child = canvas.Owner.CreateGroup("Full", UiRect.Stretch()).GetComponent<UiRect>()!;
        Assert.Equal(new Rect(0, 0, 1280, 720), child.ScreenRect);
    }
}
