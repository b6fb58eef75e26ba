using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Physics;

namespace Coaster.Game.Tests.Scenery;

/// <summary>A bare world stepped at 60 frames a second, with helpers to place sounds and poke trigger zones.</summary>
sealed class SceneryFixture
{
    public World World { get; } = new();

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var o = World.Create(name, parent);
        o.Position = position;
        return o;
    }

    public T Add<T>(string name = "Thing", Vector3 position = default) where T : Component, new() => Object(name, position).AddComponent<T>();

    public AudioSource Sound(string clip, bool loop = false, SceneObject? on = null)
    {
        var source = (on ?? Object("Sound-" + clip)).AddComponent<AudioSource>();
        source.Clip = AudioClip.Named(clip);
        source.Loop = loop;
        return source;
    }

    /// <summary>Something that enters trigger zones: a small box.</summary>
    public Collider Visitor() => Object("Visitor").AddComponent<BoxCollider>();

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps frames until the clock reaches that time (the first frame at or past it).</summary>
    public void StepTo(float seconds)
    {
        while (World.Clock.Time < seconds - 1e-6f) World.Step();
    }

    public int Warnings(string text) => World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(text, StringComparison.Ordinal));
}
