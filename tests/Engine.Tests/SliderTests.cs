using System.Numerics;
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class SliderTests
{
    static (UiFixture, Slider, List<float>) Fixture(float min = 0, float max = 10, bool wholeNumbers = false,
        SliderDirection direction = SliderDirection.LeftToRight, Vector2? size = null)
    {
        var ui = new UiFixture();
        var slider = ui.Root.CreateSlider("Speed", UiRect.Anchored(Anchor.Center, Vector2.Zero, size ?? new(436, 36)),
            min, max, min, direction);
        slider.WholeNumbers = wholeNumbers;
        var heard = new List<float>();
        slider.ValueChanged.AddListener(heard.Add);
        return (ui, slider, heard);
    }

    [Theory]
    [InlineData(false, new[] { 12f, 12f }, new[] { 10f }, 10f)]               // above the max twice: one notice, at the max
    [InlineData(false, new[] { 4f, 4f, 4f }, new[] { 4f }, 4f)]               // the same value again: nothing
    [InlineData(false, new[] { -5f, 0f }, new float[0], 0f)]                  // below the min while at the min: nothing
    [InlineData(false, new[] { 3f, float.NaN }, new[] { 3f }, 3f)]            // NaN is ignored
    [InlineData(true, new[] { 2.4f, 2.2f, 2.6f, 11f }, new[] { 2f, 3f, 10f }, 10f)] // 2.2 rounds to the 2 it already is
    public void A_slider_notifies_only_when_its_clamped_value_changes(bool whole, float[] sets, float[] heardValues, float final)
    {
        var (_, slider, heard) = Fixture(wholeNumbers: whole);
        foreach (var v in sets) slider.Value = v;
        Assert.Equal(heardValues, heard);
        Assert.Equal(final, slider.Value);
    }

    [Fact]
    public void Moving_the_range_moves_the_value_with_notice_and_quiet_sets_stay_quiet()
    {
        var (_, slider, heard) = Fixture();
        slider.SetValueWithoutNotify(8);
        Assert.Equal(8, slider.Value);
        Assert.Empty(heard);

        slider.Max = 5;
        Assert.Equal(new[] { 5f }, heard);
        slider.SetRange(0, 20); // widening keeps the value
        Assert.Equal(0.25f, slider.NormalizedValue);
        slider.NormalizedValue = 0.5f;
        Assert.Equal(new[] { 5f, 10f }, heard);
        slider.SetValueWithoutNotify(30);
        Assert.Equal(20, slider.Value);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Dragging_jumps_to_the_track_follows_the_pointer_and_grabs_the_handle_where_it_is()
    {
        var (ui, slider, heard) = Fixture();
        // The knob is 36 wide, so its centre travels over the middle 400 of the 436: x 440 to 840.
        Assert.Equal(new Rect(440, 342, 400, 36), slider.TrackRect);

        ui.Press(new(540, 360));               // on the track at a quarter: jumps there
        Assert.Equal(2.5f, slider.Value);
        Assert.Equal(SelectableState.Pressed, slider.State);
        ui.Move(new(740, 300));                // dragging may leave the slider's rect
        Assert.Equal(7.5f, slider.Value);
        Assert.Equal(SelectableState.Pressed, slider.State);
        ui.Release(new(900, 360));             // past the end: the release point counts, clamped
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, heard);
        Assert.Equal(new Vector2(840, 360), slider.HandleRect!.ScreenRect.Center);

        ui.Press(new(830, 360));               // on the handle, off its centre: no jump
        Assert.Equal(3, heard.Count);
        ui.Move(new(630, 360));                // the grab offset of 10 px is kept
        Assert.Equal(5f, slider.Value);
        ui.Release(new(630, 360));
        Assert.Equal(4, heard.Count);

        ui.Move(new(700, 360));                // moving without holding does nothing
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void A_vertical_throttle_grows_upward_and_scripts_drag_it_to_exact_fractions()
    {
        var (ui, slider, heard) = Fixture(direction: SliderDirection.BottomToTop, size: new(36, 236));
        Assert.True(ui.World.Ui.DragSliderTo(slider, 0.8f));
        Assert.Equal(8f, slider.Value);
        Assert.Equal(new[] { 8f }, heard);
        Assert.Equal(slider.PointFor(0.8f), slider.HandleRect!.ScreenRect.Center);
        // The fill runs from below the track's start up to the knob's centre.
        var fill = slider.FillRect!.ScreenRect;
        Assert.Equal(slider.PointFor(0.8f).Y, fill.Y, 3);
        Assert.True(fill.Bottom > slider.PointFor(0f).Y);

        var top = slider.PointFor(1f);
        ui.Press(top with { Y = top.Y + 40 });
        ui.Move(top);
        ui.Release(top);
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void A_covered_slider_cannot_be_dragged_by_a_script()
    {
        var (ui, slider, heard) = Fixture();
        var cover = ui.World.CreateCanvas("Dialog", sortOrder: 1);
        cover.Owner.CreatePanel("Backdrop", UiRect.Stretch(), new Color(0, 0, 0, 0.5f)).RaycastTarget = true;

        Assert.False(ui.World.Ui.DragSliderTo(slider, 0.5f));
        Assert.Empty(heard);
        Assert.Null(ui.World.Ui.Pressed);
        Assert.Contains(ui.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Dialog/Backdrop"));
    }
}
