/*
 * Starts ride scenes through RideScene.Start for a mode and level, runs the world on, and reads
 * the canvas to tell a ride that cannot start from one that can. The first shows the Unavailable
 * card, from which both the button and the Back key lead to the main menu. The second shows its
 * controls and leaves Escape for pausing.
 */
using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Tests.Gameplay;

namespace Coaster.Game.Tests.Scenes;

/// <summary>A ride that has nothing set up still has a way out; a ride that does is left alone.</summary>
public class RideWayBackTests
{
    [Theory]
    [InlineData(GameModes.Licence, 3)]
    [InlineData(GameModes.Career, 0)]
    [InlineData(GameModes.Mission, 26)]
    [InlineData(0, 5)]
    public void ARideWithNothingSetUpOffersTheMainMenu(int mode, int level)
    {
        var ride = RideScene.Start(mode, level);
        ride.World.Step();
        Assert.True(ride.Find("Canvas/Unavailable").ActiveInHierarchy);
        Assert.Equal("This ride is not available yet", ride.Find("Canvas/Unavailable/Card/Line").GetComponent<TextLabel>()!.Text);
        // Three seconds is longer than the 2.5 after which a ride that does start has its controls
        // on screen, so controls that were merely late would show here.
        ride.StepSeconds(3f);
        Assert.False(ride.Find("Canvas/Controls").ActiveInHierarchy);

        Assert.True(ride.World.Ui.Click(ride.Find("Canvas/Unavailable/MainMenu")));
        ride.World.Step();
        Assert.Equal(SceneNames.MainMenu, ride.World.Scenes.Current.Name);
    }

    [Fact]
    public void BackAndEscapeReachTheCard()
    {
        var ride = RideScene.Start(GameModes.Career);
        ride.World.Step();
        // Esc means Back while the card shows (the window and scripts press Back with it).
        Assert.True(ride.World.Input.EscapeMeansBack);
        // The key is held for one step and up for the next, which makes one full press.
        ride.World.Input.SetKey(GameKey.Back, true);
        ride.World.Step();
        ride.World.Input.SetKey(GameKey.Back, false);
        ride.World.Step();
        Assert.Equal(SceneNames.MainMenu, ride.World.Scenes.Current.Name);
        // Time must run at its normal rate again once the ride is left, or the menu would inherit
        // a stopped or slowed clock.
        Assert.Equal(1f, ride.World.Clock.Scale);
    }

    [Theory]
    [InlineData(GameModes.Mission, 1)]
    [InlineData(GameModes.Mission, 4)]
    [InlineData(GameModes.FreeRide, 0)]
    public void ARideThatStartsShowsNoCard(int mode, int level)
    {
        var ride = RideScene.Start(mode, level);
        ride.StepSeconds(2.5f);
        Assert.False(ride.Find("Canvas/Unavailable").ActiveInHierarchy);
        Assert.True(ride.Find("Canvas/Controls").ActiveInHierarchy);
        Assert.False(ride.World.Input.EscapeMeansBack); // Esc still pauses the ride
    }
}
