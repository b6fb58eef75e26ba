/*
 * Checks how loud a sound is for its distance from the listener, in a world built with two cameras
 * and one source. Listener.Find chooses the ear from the cameras, and AudioBackend.DistanceGain
 * turns the distance into a factor.
 */
using System.Numerics;
using Coaster.Desktop.Audio;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Rendering;

namespace Coaster.Desktop.Tests;

public class AudioDistanceTests
{
    /// <summary>
    /// The gain is 1 up to the range and range divided by distance beyond it: 25 / 50 = 0.5 and 40
    /// / 400 = 0.1.
    /// </summary>
    [Theory]
    // positional, range, distance from the camera, gain
    [InlineData(false, 25f, 400f, 1f)]
    [InlineData(true, 25f, 10f, 1f)]
    [InlineData(true, 25f, 25f, 1f)]
    [InlineData(true, 25f, 50f, 0.5f)]
    [InlineData(true, 40f, 400f, 0.1f)]
    public void Scenery_sounds_fade_with_distance_from_the_camera_and_the_games_own_do_not(bool positional, float range, float distance, float gain)
    {
        var world = new World();
        AudioSource? source = null;
        world.Build(w =>
        {
            w.Create("Camera").AddComponent<Camera>();
            var inset = w.Create("Inset");
            // The inset lies off to another side, so taking it for the ear would lengthen the
            // distance from 50 to about 70.7 and give 0.35 instead of 0.5.
            inset.Position = new Vector3(0, 0, distance);
            inset.AddComponent<Camera>().Viewport = new Vector4(0, 0, 0.2f, 0.2f);
            var o = w.Create("Cheer");
            o.Position = new Vector3(distance, 0, 0);
            source = o.AddComponent<AudioSource>();
            source.Clip = AudioClip.Named(ClipNames.Cheer);
            source.Positional = positional;
            source.Range = range;
            source.Volume = 0.8f;
        });
        // The ears are at the camera that fills the window, not at the small inset's.
        var ear = Listener.Find(world);
        Assert.Equal(Vector3.Zero, ear);
        Assert.Equal(gain, AudioBackend.DistanceGain(source!, ear), 3);
        // The gain is a separate factor, and the source's own volume stays as set.
        Assert.Equal(0.8f, source!.Volume);
    }
}
