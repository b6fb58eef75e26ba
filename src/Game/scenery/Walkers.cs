using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Navigation;

namespace Coaster.Game.Scenery;

/// <summary>
/// A figure that walks from waypoint to waypoint on its navigation agent. Just over a second after it starts,
/// and from then on every frame (or after each rest of <see cref="pauseAtDestinationDuration"/> seconds), it draws
/// a waypoint and, once it has arrived (less than 1 left to walk), sets off to the one drawn.
/// </summary>
/// <remarks>
/// Every waypoint can be drawn, the last one too; missing entries after the first are dropped. The waypoints are
/// detached at start and become root objects, so give them names that no other figure's waypoints share. One
/// generator per world serves every figure (made from the world's random generator, which <c>--seed</c> sets), so
/// the choices repeat run to run. The agent's stopping distance must stay below 1, or a figure never arrives.
/// </remarks>
public sealed class NavigateToTarget : Component, IStateFields
{
    /// <summary>A figure with less than this left to walk counts as arrived.</summary>
    public const float Arrived = 1f;

    public SceneObject?[]? targets;
    public float testInterval = 1f;
    public float elapsedInterval;

    /// <summary>Turn the figure by hand, a quarter turn clockwise from the waypoint, for a mesh whose front is its side.</summary>
    public bool rotationFix;

    /// <summary>Seconds to rest after each destination step; 0 means no rest.</summary>
    public float pauseAtDestinationDuration;

    public bool isPaused;
    public float pauseElapsed;

    NavAgent? agent;

    /// <summary>The generator the figures of this world share.</summary>
    public EngineRandom random => Shared.Of(World);

    /// <summary>The waypoint drawn last.</summary>
    public int Drawn { get; private set; } = -1;

    public override void OnCreated()
    {
        if (targets is not { Length: > 0 } || targets[0] is null) Enabled = false;
    }

    public override void OnStarted()
    {
        targets = Array.FindAll(targets!, static t => t is { IsAlive: true });
        agent = GetComponent<NavAgent>();
        if (!SceneRefs.Check(this, agent, "NavAgent"))
        {
            Enabled = false;
            return;
        }
        UpdateDestination();
        foreach (var t in targets) t!.SetParent(null, keepWorldPose: true);
    }

    public void UpdateDestination()
    {
        if (agent is null || targets is not { Length: > 0 } list) return;
        var i = random.Range(0, list.Length);
        Drawn = i;
        if (agent.RemainingDistance >= Arrived) return;
        var waypoint = list[i]!.Position;
        agent.SetDestination(waypoint);
        if (!rotationFix) return;
        // Looked at on the figure's own level, so a waypoint up a step never tips it over.
        var own = Owner.Position;
        var flat = new Vector3(waypoint.X, own.Y, waypoint.Z);
        if ((flat - own).LengthSquared() > 1e-8f) Owner.LookAt(flat);
        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * Owner.Rotation;
        agent.UpdateRotation = false;
    }

    public override void OnFrame()
    {
        var dt = World.Clock.FrameTime;
        if (elapsedInterval > testInterval)
        {
            if (pauseAtDestinationDuration != 0f) isPaused = true;
            else UpdateDestination();
            testInterval = random.Range(0, 1);
            elapsedInterval = 0f;
        }
        if (isPaused)
        {
            pauseElapsed += dt;
            if (pauseElapsed > pauseAtDestinationDuration)
            {
                isPaused = false;
                pauseElapsed = 0f;
                UpdateDestination();
            }
        }
        else elapsedInterval += dt;
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields[nameof(testInterval)] = testInterval;
        fields[nameof(elapsedInterval)] = elapsedInterval;
        fields[nameof(isPaused)] = isPaused;
        fields[nameof(pauseElapsed)] = pauseElapsed;
        fields["drawn"] = Drawn;
    }

    /// <summary>The world's generator for the figures, made once from the world's own.</summary>
    sealed class Shared
    {
        public required EngineRandom Random { get; init; }

        public static EngineRandom Of(World world)
        {
            if (world.Services.TryGet<Shared>(out var shared)) return shared.Random;
            shared = new Shared { Random = new EngineRandom(world.Random.Range(0, int.MaxValue)) };
            world.Services.Set(shared);
            return shared.Random;
        }
    }
}

/// <summary>A figure that follows its target: every frame its agent is sent to where the target is now.</summary>
public sealed class SampleNavMesh : Component
{
    public SceneObject? Target;
    public NavAgent? Agent;

    bool ready;

    public override void OnStarted()
    {
        Agent = GetComponent<NavAgent>();
        ready = SceneRefs.Check(this, Target, nameof(Target)) & SceneRefs.Check(this, Agent, nameof(Agent));
    }

    public override void OnFrame()
    {
        if (ready && Target!.IsAlive) Agent!.SetDestination(Target.Position);
    }
}
