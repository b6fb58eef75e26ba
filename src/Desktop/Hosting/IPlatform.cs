using Coaster.Engine;

namespace Coaster.Desktop.Hosting;

/// <summary>Where frames come from and go to: a real window, or nothing at all for headless runs.</summary>
internal interface IPlatform : IDisposable
{
    bool HasWindow { get; }

    /// <summary>The player closed the window (or the process was asked to stop).</summary>
    bool CloseRequested { get; }

    /// <summary>Copies the player's keyboard, mouse and gamepad into the world's input.</summary>
    void SampleInput(World world);

    /// <summary>Draws the world; with a path, also saves the picture as a PNG (false when that failed).</summary>
    bool Draw(World world, string? screenshotPath);

    /// <summary>Plays what the audio model asks for this frame.</summary>
    void UpdateAudio(World world);
}

internal sealed class HeadlessPlatform : IPlatform
{
    public bool HasWindow => false;
    public bool CloseRequested => false;
    public void SampleInput(World world) { }
    public bool Draw(World world, string? screenshotPath) => screenshotPath is null;
    readonly List<Engine.Audio.OneShotPlay> drained = new();

    /// <summary>Nobody listens: one-shots are let go so the queue stays short.</summary>
    public void UpdateAudio(World world)
    {
        drained.Clear();
        world.Audio.DrainOneShots(drained);
    }
    public void Dispose() { }
}
