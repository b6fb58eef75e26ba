using System.Numerics;
using Coaster.Desktop.Input;
using Coaster.Engine;

namespace Coaster.Desktop.Tests;

/// <summary>The device states the window library keeps per frame, with the edges it missed in between.</summary>
public class InputMapperTests
{
    static readonly Vector2 At = new(300, 200);
    static readonly Vector2 HeldAt = new(100, 100);

    [Theory]
    // wasDown, down, edges the server saw, edges the game gets ("" for none)
    [InlineData(false, false, "", "")]
    [InlineData(false, false, "+-", "+At -At")]        // a click within the frame
    [InlineData(false, false, "+-+-", "+At -At")]      // two of them are still one frame's click: the UI takes one
    [InlineData(false, true, "+", "+At")]              // a press the state shows
    [InlineData(true, false, "-", "-HeldAt")]          // a release counts where the pointer was held
    [InlineData(true, true, "-+", "-HeldAt +At")]      // let go and pressed again
    [InlineData(true, true, "", "")]
    public void The_pointer_gets_every_edge_the_states_missed(bool wasDown, bool down, string edges, string expected)
    {
        var world = new World();
        world.Input.SetPointer(HeldAt, wasDown);
        world.Step();
        InputMapper.ReportPointer(world.Input, edges.Select(c => c == '+').ToList(), down, wasDown, At, HeldAt);
        world.Step();
        var got = string.Join(" ", world.Input.PointerEdges.Select(e => (e.Down ? "+" : "-") + (e.Position == At ? "At" : "HeldAt")));
        Assert.Equal(expected, got);
        Assert.Equal(down, world.Input.PointerHeld);
    }

    [Theory]
    // queued press, down now, down before: pressed, released, held
    [InlineData(true, false, false, true, true, false)]   // a tap within the frame
    [InlineData(true, true, false, true, false, true)]    // an ordinary press
    [InlineData(true, true, true, true, true, true)]      // let go and pressed again
    [InlineData(false, false, true, false, true, false)]  // an ordinary release
    [InlineData(false, true, true, false, false, true)]   // held on
    public void A_key_gets_every_edge_the_states_missed(bool queued, bool down, bool wasDown, bool pressed, bool released, bool held)
    {
        var world = new World();
        world.Input.SetKey(GameKey.Pause, wasDown);
        world.Step();
        InputMapper.ReportKey(world.Input, GameKey.Pause, queued, down, wasDown);
        world.Step();
        Assert.Equal((pressed, released, held),
            (world.Input.WasPressed(GameKey.Pause), world.Input.WasReleased(GameKey.Pause), world.Input.IsHeld(GameKey.Pause)));
    }
}
