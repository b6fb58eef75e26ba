using System.Numerics;

namespace Coaster.Engine.Physics;

/// <summary>
/// Moves the bodies of a world and reports what touches what.
///
/// Each fixed step: bodies take gravity, forces and drag; every collider is placed in the world (scenery whose
/// pose did not go stale is not looked at, and keeps its shape and its place in the sorted order); the colliders
/// of bodies look for the colliders whose bounds they overlap, in lists sorted along the ground axis on which
/// things are most spread out (only pairs with a body on at
/// least one side can matter, so hundreds of trigger volumes along a track cost little while a train passes
/// among them); overlapping triggers are noted, touching solids get contact points, contacts are solved,
/// bodies move, then trigger and collision calls go out.
///
/// Trigger calls: a trigger collider overlapping another collider (trigger or not) where at least one of the
/// two has a body (a kinematic one counts) makes <c>OnTriggerEntered(other)</c> once when the overlap starts
/// and <c>OnTriggerLeft(other)</c> once when it ends, on the enabled components of both objects, and also on
/// the object that carries the body when the collider sits on a child of it. An overlap also ends when one of
/// the two colliders is disabled, its object deactivated or destroyed: the other side hears it leave at once
/// (the side that went away is disabled by then and hears nothing), so a volume never holds on to something
/// that is gone. Collisions go the same way with <c>OnCollisionBegan/Ended</c>, between two solids of which at
/// least one is a dynamic body; the ground plane is not an object and makes no calls (a scene that wants them
/// lays a static box as its floor and switches the plane off).
///
/// Shapes: boxes and spheres, exact against the ground and against each other for overlaps; box contacts
/// come from the corners of each box inside the other, which lets boxes rest on faces, tip and tumble
/// convincingly, but a box edge lying along another box's face touches at its corners only.
/// Bodies whose speed in one step exceeds the thickness of a thin static wall can still pass through it
/// (contacts look ahead by one step's motion, which covers the ground and normal scenery).
/// </summary>
public sealed class PhysicsWorld
{
    const float ContactMargin = 0.02f;
    const float SleepSpeed = 0.12f;
    const float SleepSpin = 0.15f;
    const float SleepDelay = 0.5f;
    const float MaxSpeed = 200f;
    const float MovedByHand = 1e-4f;
    /// <summary>Static colliders longer than this on the search axis are checked by every body instead of searched for.</summary>
    const float LongStatic = 40f;

    readonly World world;
    readonly List<Collider> colliders = new();
    readonly List<Collider> movers = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> longStatics = new();
    float longestStatic;
    // The active static colliders, sorted along the sweep axis; kept from step to step and sorted again only
    // when one of them moved, appeared or went (then the statics and long statics are split from it again).
    readonly List<Collider> staticOrder = new();
    bool staticsChanged;
    Vector3 staticSum, staticSumSq;
    int staticCount;
    readonly List<Body> bodies = new();
    readonly int[] layerCollisionMasks = new int[Layers.Count];

    HashSet<ColliderPair> overlaps = new();
    HashSet<ColliderPair> nextOverlaps = new();
    HashSet<ColliderPair> touches = new();
    HashSet<ColliderPair> nextTouches = new();
    readonly List<ColliderPair> endedScratch = new();
    readonly List<PhysicsEvent> events = new();
    bool dispatching;
    int dispatchIndex;

    readonly List<ContactPoint> points = new();
    readonly List<ContactGroup> groups = new();
    SolverBody[] solverBodies = new SolverBody[32];
    int solverCount;
    Contact[] contacts = new Contact[128];
    int contactCount;
    int sweepAxis = 2;
    float? groundHeight = 0f;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        Array.Fill(layerCollisionMasks, Layers.AllLayers);
    }

    public World World => world;

    /// <summary>This world's layer names.</summary>
    public Layers Layers { get; } = new();

    /// <summary>m/s², down by default.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Height of the endless flat ground that bodies land on; null for none (a scene with its own floor).</summary>
    public float? GroundHeight
    {
        get => groundHeight;
        set
        {
            groundHeight = value;
            WakeAll();
        }
    }

    public float GroundFriction { get; set; } = 0.6f;
    public float GroundBounciness { get; set; } = 0.1f;

    /// <summary>Colliders on these two layers neither collide nor trigger each other.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerCollisionMasks[layerA] &= ~(1 << layerB);
            layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerCollisionMasks[layerA] |= 1 << layerB;
            layerCollisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool IsLayerCollisionIgnored(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerCollisionMasks[layerA] & (1 << layerB)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31");
    }

    // ---- raycasts ----

    /// <summary>
    /// The nearest collider on a layer in the mask that the ray enters within maxDistance (which may be
    /// infinite). Triggers count only when asked for; a ray that starts inside a collider does not hit it.
    /// Colliders are taken where they are now, also between physics steps.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!RayCandidate(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var shape);
            if (!Narrow.Ray(shape, origin, direction, best, out var d, out var n)) continue;
            if (found && d >= best) continue;
            best = d;
            hit = new RaycastHit(c, origin + direction * d, n, d);
            found = true;
        }
        return found;
    }

    /// <summary>A raycast with the default mask (every layer but "Ignore Raycast").</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, Layers.DefaultRaycastMask, out hit);

    /// <summary>Every collider the ray enters, nearest first, into results (cleared first); returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = false)
    {
        results.Clear();
        if (!PrepareRay(origin, ref direction, maxDistance)) return 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!RayCandidate(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var shape);
            if (Narrow.Ray(shape, origin, direction, maxDistance, out var d, out var n))
                results.Add(new RaycastHit(c, origin + direction * d, n, d));
        }
        results.Sort(NearestFirst.Instance);
        return results.Count;
    }

    static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var length = direction.Length();
        if (length < 1e-12f) return false;
        direction /= length;
        return true;
    }

    static bool RayCandidate(Collider c, int layerMask, bool hitTriggers) =>
        c.IsActiveAndEnabled && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.Owner.Layer & 31))) != 0;

    sealed class NearestFirst : IComparer<RaycastHit>
    {
        public static readonly NearestFirst Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    // ---- registration and the hooks the world calls ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        colliders.Add(c);
    }

    internal void Register(Body b)
    {
        if (bodies.Contains(b)) return;
        bodies.Add(b);
    }

    /// <summary>
    /// Counts up whenever a body is added, enabled, disabled or destroyed or an object changes parent: the
    /// only things that change which body an active collider belongs to, so colliders look it up again only then.
    /// </summary>
    int bodiesVersion;

    internal void BodiesChanged() => bodiesVersion++;

    internal void ObjectDeactivated(SceneObject o) => EndPairs(null, false);

    internal void ObjectsDestroyed(IReadOnlyList<SceneObject> objects) => EndPairs(null, true);

    internal void ComponentDestroyed(Component c)
    {
        if (c is Body) BodiesChanged();
        if (c is Collider collider)
        {
            EndPairs(collider, collider.Owner.IsDestroyPending);
            if (collider.Registered)
            {
                collider.Registered = false;
                colliders.Remove(collider);
                if (collider.InStaticOrder) staticsChanged = true;
            }
        }
        else if (c is Body body) bodies.Remove(body);
    }

    /// <summary>Ends at once the overlaps and contacts of a collider that is being disabled.</summary>
    internal void EndPairsOf(Collider c) => EndPairs(c, BeingDestroyed(c.Owner));

    /// <summary>
    /// Ends the pairs of one collider, or (with null) every pair with a side that is no longer active and
    /// enabled, and tells the other sides. Objects on their way out are told nothing.
    /// </summary>
    void EndPairs(Collider? only, bool quietForDestroyed)
    {
        endedScratch.Clear();
        foreach (var p in overlaps)
            if (Ends(p, only)) endedScratch.Add(p);
        foreach (var p in endedScratch)
        {
            overlaps.Remove(p);
            if (!CancelPending(p, EventKind.TriggerEntered)) Queue(EventKind.TriggerLeft, p, quietForDestroyed);
        }
        endedScratch.Clear();
        foreach (var p in touches)
            if (Ends(p, only)) endedScratch.Add(p);
        foreach (var p in endedScratch)
        {
            touches.Remove(p);
            // What rested on it must fall now, not when something else happens to wake it.
            WakeBodyOf(p.A);
            WakeBodyOf(p.B);
            if (!CancelPending(p, EventKind.CollisionBegan)) Queue(EventKind.CollisionEnded, p, quietForDestroyed);
        }
        endedScratch.Clear();
        Dispatch();
    }

    static bool Ends(in ColliderPair p, Collider? only) =>
        only is not null ? p.Involves(only) : !p.A.IsActiveAndEnabled || !p.B.IsActiveAndEnabled;

    static void WakeBodyOf(Collider c)
    {
        if (c.StepBody is { IsKinematic: false } b && !c.StepBody.IsDestroyed) b.WakeUp();
    }

    static bool BeingDestroyed(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.IsDestroyPending || !o.IsAlive) return true;
        return false;
    }

    void WakeAll()
    {
        foreach (var b in bodies) b.WakeUp();
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        PrepareBodies(dt);
        PlaceColliders(dt);
        FindPairs(dt);
        var active = contacts.AsSpan(0, contactCount);
        ContactSolver.Prepare(active, solverBodies, dt);
        ContactSolver.Solve(active, solverBodies);
        MoveBodies(dt);
        CollectTouches();
        ReportChanges();
    }

    void PrepareBodies(float dt)
    {
        solverCount = 1;
        solverBodies[0] = default;
        solverBodies[0].Rotation = Quaternion.Identity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.SolverIndex = 0;
            if (!body.IsActiveAndEnabled) continue;
            var com = body.CenterOfMass;
            var rotation = body.Owner.Rotation;
            if (body.IsKinematic)
            {
                // Kinematic bodies are moved by hand; their velocity is read off the motion, so that what they
                // hit is pushed along at their speed.
                Vector3 v = default, w = default;
                if (body.HasLastPose)
                {
                    v = ClampLength((com - body.LastPosition) / dt, MaxSpeed);
                    w = ClampLength(SpinBetween(body.LastRotation, rotation) / dt, body.MaxAngularVelocity);
                }
                body.SetStepVelocities(v, w);
                body.LastPosition = com;
                body.LastRotation = rotation;
                body.HasLastPose = true;
                body.ClearPending();
                ref var k = ref AddSolverBody(body);
                k.V = v;
                k.W = w;
                k.Moving = v.LengthSquared() > SleepSpeed * SleepSpeed || w.LengthSquared() > SleepSpin * SleepSpin;
                k.Com = com;
                k.Rotation = rotation;
                continue;
            }
            if (body.HasLastPose && MovedSince(body, com, rotation)) body.WakeUp();
            if (!body.IsSleeping) AddDynamic(body, dt);
        }
    }

    static bool MovedSince(Body body, Vector3 com, Quaternion rotation) =>
        Vector3.DistanceSquared(com, body.LastPosition) > MovedByHand * MovedByHand
        || MathF.Abs(Quaternion.Dot(rotation, body.LastRotation)) < 1f - MovedByHand;

    void AddDynamic(Body body, float dt)
    {
        var com = body.CenterOfMass;
        var rotation = body.Owner.Rotation;
        ref var s = ref AddSolverBody(body);
        s.Com = com;
        s.Rotation = rotation;
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.OriginOffset = Vector3.Transform(body.Owner.Position - com, Quaternion.Conjugate(rotation));
        s.InvMass = 1f / body.Mass;
        s.InvInertia = InverseInertia(body);

        var v = body.Velocity + body.PendingImpulse * s.InvMass + body.PendingVelocityChange;
        var w = body.AngularVelocity + s.ApplyInvInertia(body.PendingAngularImpulse) + body.PendingSpinChange;
        // Whether it moves by itself, before this step's gravity: a body resting on a sleeper must not wake it.
        s.Moving = v.LengthSquared() > SleepSpeed * SleepSpeed || w.LengthSquared() > SleepSpin * SleepSpin;
        if (body.UseGravity) v += Gravity * dt;
        v *= 1f / (1f + MathF.Max(body.Drag, 0) * dt);
        w *= 1f / (1f + MathF.Max(body.AngularDrag, 0) * dt);
        s.V = ClampLength(v, MaxSpeed);
        s.W = ClampLength(w, body.MaxAngularVelocity);
        body.ClearPending();
    }

    ref SolverBody AddSolverBody(Body body)
    {
        if (solverCount == solverBodies.Length) Array.Resize(ref solverBodies, solverBodies.Length * 2);
        body.SolverIndex = solverCount;
        ref var s = ref solverBodies[solverCount++];
        s = default;
        s.Body = body;
        return ref s;
    }

    /// <summary>Spin inertia of a solid box or ball fitted to the body's first collider; thin pieces count as a little thick.</summary>
    static Vector3 InverseInertia(Body body)
    {
        var m = body.Mass;
        var c = body.FirstOwnCollider();
        Vector3 inertia;
        if (c is null) inertia = new Vector3(0.1f * m);
        else
        {
            c.ComputeShape(out var shape);
            if (shape.Kind == ShapeKind.Sphere)
                inertia = new Vector3(0.4f * m * MathF.Max(shape.Radius * shape.Radius, 0.0025f));
            else
            {
                var h = Vector3.Max(shape.Half, new Vector3(0.05f));
                var sq = h * h;
                inertia = new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (m / 3f);
            }
        }
        return Vector3.One / inertia;
    }

    void PlaceColliders(float dt)
    {
        Vector3 sum = default, sumSq = default;
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var wasActive = c.StepActive;
            var wasStatic = wasActive && c.StepBody is null;
            c.StepActive = c.IsActiveAndEnabled;
            if (!c.StepActive)
            {
                if (wasStatic) staticsChanged = true;
                c.MovedThisStep = false;
                continue;
            }
            c.StepBody = c.BodyAsOf(bodiesVersion);
            c.MovedThisStep = c.Place();
            if (c.StepBody is { } b)
            {
                if (wasStatic) staticsChanged = true;
                var bounds = c.Shape.Bounds;
                if (b.SolverIndex > 0 && !b.IsKinematic)
                    bounds = bounds.Expanded(solverBodies[b.SolverIndex].V.Length() * dt + ContactMargin);
                c.SweepBounds = bounds;
                var center = bounds.Center;
                sum += center;
                sumSq += center * center;
                count++;
                if (!c.InMoverOrder)
                {
                    c.InMoverOrder = true;
                    movers.Add(c);
                }
            }
            else if (c.MovedThisStep || !wasStatic)
            {
                // Static scenery keeps its place in the sorted order until it moves, appears or goes.
                c.SweepBounds = c.Shape.Bounds;
                staticsChanged = true;
                if (!c.InStaticOrder)
                {
                    c.InStaticOrder = true;
                    staticOrder.Add(c);
                }
            }
        }
        if (staticsChanged) GatherStatics();
        sum += staticSum;
        sumSq += staticSumSq;
        count += staticCount;
        if (count > 1)
        {
            // Search along the ground axis (X or Z) with the wider spread, so that few bounds overlap on it.
            // Changing axis costs a full re-sort, so the other axis has to be clearly better first.
            var mean = sum / count;
            var spread = sumSq / count - mean * mean;
            var axis = spread.X >= spread.Z ? 0 : 2;
            if (Component(spread, axis) > 1.5f * Component(spread, sweepAxis))
            {
                sweepAxis = axis;
                staticsChanged = true;
                GatherStatics();
            }
        }
        // The colliders of bodies move all the time: they keep their order from the last step and are sorted every step.
        var moversKept = 0;
        for (var i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            if (!c.Registered || !c.StepActive || c.StepBody is null) { c.InMoverOrder = false; continue; }
            movers[moversKept++] = c;
        }
        movers.RemoveRange(moversKept, movers.Count - moversKept);
        SortByLower(movers);
    }

    /// <summary>
    /// Brings the static scenery's sorted order up to date after some of it moved, appeared or went: drops what is no
    /// longer active static scenery, sorts the rest (nearly sorted already), then splits it into the ordinary ones and
    /// the very long ones (a floor, a tunnel volume) that every body checks.
    /// </summary>
    void GatherStatics()
    {
        staticsChanged = false;
        var kept = 0;
        for (var i = 0; i < staticOrder.Count; i++)
        {
            var c = staticOrder[i];
            if (!c.Registered || !c.StepActive || c.StepBody is not null) { c.InStaticOrder = false; continue; }
            staticOrder[kept++] = c;
        }
        staticOrder.RemoveRange(kept, staticOrder.Count - kept);
        SortByLower(staticOrder);

        statics.Clear();
        longStatics.Clear();
        longestStatic = 0;
        staticSum = staticSumSq = default;
        staticCount = staticOrder.Count;
        foreach (var c in staticOrder)
        {
            var center = c.SweepBounds.Center;
            staticSum += center;
            staticSumSq += center * center;
            var length = Upper(c) - Lower(c);
            if (length > LongStatic) { longStatics.Add(c); continue; }
            statics.Add(c);
            longestStatic = MathF.Max(longestStatic, length);
        }
    }

    /// <summary>Insertion sort by the lower bound on the sweep axis: the order barely changes between steps, so this is close to linear.</summary>
    void SortByLower(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var key = Lower(c);
            var j = i - 1;
            while (j >= 0 && Lower(list[j]) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    float Lower(Collider c) => Component(c.SweepBounds.Min, sweepAxis);
    float Upper(Collider c) => Component(c.SweepBounds.Max, sweepAxis);
    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Pairs that can matter have a body on at least one side, so only the colliders of bodies go looking:
    /// among themselves by a sweep, and in the sorted static colliders by a binary search for the window that
    /// can reach them. Static scenery is never compared with static scenery.
    /// </summary>
    void FindPairs(float dt)
    {
        nextOverlaps.Clear();
        nextTouches.Clear();
        groups.Clear();
        contactCount = 0;
        for (var i = 0; i < movers.Count; i++)
        {
            var a = movers[i];
            if (!a.IsTrigger && groundHeight is { } ground && IsAwakeDynamic(a.StepBody)) AddGroundContacts(a, ground, dt);

            var upper = Upper(a);
            for (var j = i + 1; j < movers.Count; j++)
            {
                var b = movers[j];
                if (Lower(b) > upper) break;
                ConsiderPair(a, b, dt);
            }

            var lower = Lower(a);
            for (var j = FirstStaticFrom(lower - longestStatic); j < statics.Count; j++)
            {
                var b = statics[j];
                if (Lower(b) > upper) break;
                if (Upper(b) >= lower) ConsiderPair(a, b, dt);
            }
            foreach (var b in longStatics) ConsiderPair(a, b, dt);
        }
    }

    int FirstStaticFrom(float lower)
    {
        int lo = 0, hi = statics.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Lower(statics[mid]) < lower) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static bool IsAwakeDynamic(Body? b) => b is { IsKinematic: false, IsSleeping: false } && b.SolverIndex > 0;

    void ConsiderPair(Collider a, Collider b, float dt)
    {
        var bodyA = a.StepBody;
        var bodyB = b.StepBody;
        if (bodyA == bodyB) return; // both static, or two parts of one body
        if ((layerCollisionMasks[a.Owner.Layer & 31] & (1 << (b.Owner.Layer & 31))) == 0) return;
        if (!a.SweepBounds.Intersects(b.SweepBounds)) return;

        if (a.IsTrigger || b.IsTrigger)
        {
            if (Narrow.Overlap(a.Shape, b.Shape)) nextOverlaps.Add(new ColliderPair(a, b));
            return;
        }

        var dynamicA = bodyA is { IsKinematic: false };
        var dynamicB = bodyB is { IsKinematic: false };
        if (!dynamicA && !dynamicB) return;

        if (!IsAwakeDynamic(bodyA) && !IsAwakeDynamic(bodyB))
        {
            // Nothing here moves by itself: keep the contact as it was, unless the other side was moved.
            var pushedA = dynamicA && OtherMoved(b, bodyB);
            var pushedB = dynamicB && OtherMoved(a, bodyA);
            if (!pushedA && !pushedB)
            {
                var pair = new ColliderPair(a, b);
                if (touches.Contains(pair)) nextTouches.Add(pair);
                return;
            }
            if (pushedA) Wake(bodyA!, dt);
            if (pushedB) Wake(bodyB!, dt);
        }

        var ia = bodyA?.SolverIndex ?? 0;
        var ib = bodyB?.SolverIndex ?? 0;
        var margin = ContactMargin + (solverBodies[ia].V.Length() + solverBodies[ib].V.Length()) * dt;
        points.Clear();
        Narrow.Contacts(a.Shape, b.Shape, margin, points);
        if (points.Count == 0) return;

        // A sleeper hit by something that moves wakes up; one merely leant on by a resting body stays put.
        if (dynamicA && ia == 0 && solverBodies[ib].Moving) { Wake(bodyA!, dt); ia = bodyA!.SolverIndex; }
        if (dynamicB && ib == 0 && solverBodies[ia].Moving) { Wake(bodyB!, dt); ib = bodyB!.SolverIndex; }

        var friction = (a.Friction + b.Friction) * 0.5f;
        var bounciness = MathF.Max(a.Bounciness, b.Bounciness);
        groups.Add(new ContactGroup(new ColliderPair(a, b), contactCount, points.Count));
        foreach (var p in points) AddContact(ia, ib, p, friction, bounciness);
    }

    /// <summary>Whether the side opposite a sleeper moved since the last step: a kinematic body in motion or scenery moved by hand.</summary>
    bool OtherMoved(Collider other, Body? otherBody)
    {
        if (otherBody is null) return other.MovedThisStep;
        return otherBody.IsKinematic && solverBodies[otherBody.SolverIndex].Moving;
    }

    void Wake(Body body, float dt)
    {
        if (body.SolverIndex > 0) return;
        body.WakeUp();
        AddDynamic(body, dt);
    }

    void AddGroundContacts(Collider a, float ground, float dt)
    {
        var ia = a.StepBody!.SolverIndex;
        var margin = ContactMargin + solverBodies[ia].V.Length() * dt;
        points.Clear();
        Narrow.Ground(a.Shape, ground, margin, points);
        var friction = (a.Friction + GroundFriction) * 0.5f;
        var bounciness = MathF.Max(a.Bounciness, GroundBounciness);
        foreach (var p in points) AddContact(ia, 0, p, friction, bounciness);
    }

    void AddContact(int a, int b, in ContactPoint p, float friction, float bounciness)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var c = ref contacts[contactCount++];
        c = default;
        c.A = a;
        c.B = b;
        c.Point = p.Point;
        c.Normal = p.Normal;
        c.Separation = p.Separation;
        c.Friction = friction;
        c.Bounciness = bounciness;
    }

    void MoveBodies(float dt)
    {
        for (var i = 1; i < solverCount; i++)
        {
            ref var s = ref solverBodies[i];
            var body = s.Body!;
            if (body.IsKinematic) continue;
            var v = s.V;
            var w = s.W;
            if (!IsFinite(v) || !IsFinite(w))
            {
                // A broken contact must not fling a piece to infinity: drop its motion and keep its pose.
                world.Log.Warning($"Physics: {body} got an invalid velocity; it was stopped");
                body.SetStepVelocities(Vector3.Zero, Vector3.Zero);
                continue;
            }
            v = ClampLength(v, MaxSpeed);
            w = ClampLength(w, body.MaxAngularVelocity);
            var com = s.Com + v * dt;
            var rotation = s.Rotation;
            var spin = w.Length();
            if (spin > 1e-9f)
                rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * rotation);

            var owner = body.Owner;
            owner.Rotation = rotation;
            owner.Position = com + Vector3.Transform(s.OriginOffset, rotation);
            body.SetStepVelocities(v, w);
            body.LastPosition = body.CenterOfMass;
            body.LastRotation = owner.Rotation;
            body.HasLastPose = true;

            if (v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < SleepSpin * SleepSpin)
            {
                body.StillTime += dt;
                if (body.StillTime >= SleepDelay) body.Sleep();
            }
            else body.StillTime = 0;
        }
    }

    /// <summary>
    /// A pair starts touching when a contact pushed or closed up; it stays touching while a contact is within
    /// the margin, so that a resting body settling by a millimetre does not end and begin its contact again.
    /// </summary>
    void CollectTouches()
    {
        foreach (var g in groups)
        {
            var keep = touches.Contains(g.Pair) ? ContactMargin : 0.005f;
            for (var i = g.First; i < g.First + g.Count; i++)
            {
                ref var c = ref contacts[i];
                if (c.NormalImpulse > 1e-7f || c.Separation <= keep)
                {
                    nextTouches.Add(g.Pair);
                    break;
                }
            }
        }
    }

    void ReportChanges()
    {
        foreach (var p in overlaps)
            if (!nextOverlaps.Contains(p)) Queue(EventKind.TriggerLeft, p, false);
        foreach (var p in nextOverlaps)
            if (!overlaps.Contains(p)) Queue(EventKind.TriggerEntered, p, false);
        foreach (var p in touches)
            if (!nextTouches.Contains(p)) Queue(EventKind.CollisionEnded, p, false);
        foreach (var p in nextTouches)
            if (!touches.Contains(p)) Queue(EventKind.CollisionBegan, p, false);
        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
        (touches, nextTouches) = (nextTouches, touches);
        Dispatch();
    }

    // ---- calls to the game ----

    void Queue(EventKind kind, in ColliderPair pair, bool quietForDestroyed) =>
        events.Add(new PhysicsEvent(kind, pair, quietForDestroyed));

    /// <summary>Drops a start that has not gone out yet; true when there was one (its end then need not go out either).</summary>
    bool CancelPending(in ColliderPair pair, EventKind start)
    {
        for (var i = dispatching ? dispatchIndex + 1 : 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != start || e.Cancelled || !e.Pair.Equals(pair)) continue;
            events[i] = e with { Cancelled = true };
            return true;
        }
        return false;
    }

    /// <summary>
    /// Sends the queued calls in order. A handler may deactivate or destroy things, which queues more calls:
    /// those go out in the same pass, after the ones already waiting.
    /// </summary>
    void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            for (dispatchIndex = 0; dispatchIndex < events.Count; dispatchIndex++)
            {
                var e = events[dispatchIndex];
                if (e.Cancelled) continue;
                NotifySide(e.Pair.A, e.Pair.B, e);
                NotifySide(e.Pair.B, e.Pair.A, e);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    void NotifySide(Collider self, Collider other, in PhysicsEvent e)
    {
        NotifyObject(self.Owner, other, e);
        if (self.StepBody is { } body && body.Owner != self.Owner) NotifyObject(body.Owner, other, e);
    }

    void NotifyObject(SceneObject o, Collider other, in PhysicsEvent e)
    {
        if (e.QuietForDestroyed && BeingDestroyed(o)) return;
        var components = o.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEntered: c.OnTriggerEntered(other); break;
                    case EventKind.TriggerLeft: c.OnTriggerLeft(other); break;
                    case EventKind.CollisionBegan: c.OnCollisionBegan(other); break;
                    case EventKind.CollisionEnded: c.OnCollisionEnded(other); break;
                }
            }
            catch (Exception ex) { world.Log.Error($"{c}: {e.Kind} failed: {ex}"); }
        }
    }

    // ---- helpers ----

    static Vector3 SpinBetween(Quaternion from, Quaternion to)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var sinHalf = new Vector3(delta.X, delta.Y, delta.Z).Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * angle;
    }

    static Vector3 ClampLength(Vector3 v, float max)
    {
        var sq = v.LengthSquared();
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    readonly record struct ContactGroup(ColliderPair Pair, int First, int Count);

    enum EventKind : byte { TriggerEntered, TriggerLeft, CollisionBegan, CollisionEnded }

    readonly record struct PhysicsEvent(EventKind Kind, ColliderPair Pair, bool QuietForDestroyed)
    {
        public bool Cancelled { get; init; }
    }
}
