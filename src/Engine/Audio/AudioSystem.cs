namespace Coaster.Engine.Audio;

/// <summary>Placeholder until the audio model lands.</summary>
public sealed class AudioSystem
{
    readonly World world;
    internal AudioSystem(World world) => this.world = world;
    internal void Advance(float scaledSeconds, float realSeconds) { }
    public World World => world;
}
