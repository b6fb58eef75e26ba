using System.Numerics;

namespace Coaster.Engine.Physics;

/// <summary>A body's state while a step is solved. Slot 0 is the immovable world: static colliders and the ground.</summary>
internal struct SolverBody
{
    public Body? Body;
    public Vector3 V, W;
    public float InvMass;
    /// <summary>Inverse inertia about the body's own axes.</summary>
    public Vector3 InvInertia;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Com;
    public Quaternion Rotation;
    /// <summary>The object's origin as seen from the centre of mass, in the body's own axes.</summary>
    public Vector3 OriginOffset;
    /// <summary>Moving fast enough to wake a sleeper it touches.</summary>
    public bool Moving;

    public readonly Vector3 ApplyInvInertia(Vector3 v) =>
        AxisX * (InvInertia.X * Vector3.Dot(AxisX, v))
        + AxisY * (InvInertia.Y * Vector3.Dot(AxisY, v))
        + AxisZ * (InvInertia.Z * Vector3.Dot(AxisZ, v));
}

/// <summary>One contact point between two solver bodies, with the impulses gathered so far.</summary>
internal struct Contact
{
    public int A, B;
    public Vector3 Point, Normal;
    public float Separation;
    public float Friction, Bounciness;
    public Vector3 RA, RB, Tangent1, Tangent2;
    public float NormalMass, TangentMass1, TangentMass2;
    public float TargetSpeed;
    public float NormalImpulse, TangentImpulse1, TangentImpulse2;
}

/// <summary>
/// Sequential impulses: each contact in turn gets the impulse that stops the bodies from closing in on
/// each other there, clamped so contacts only push, with Coulomb friction bounded by the push. A few rounds
/// over all contacts settle piles well enough for scenery and wrecks; deep overlaps are pushed apart gently
/// (a share of the depth per step, capped in speed) so that nothing is shot away.
/// </summary>
internal static class ContactSolver
{
    public const int Iterations = 12;
    const float Slop = 0.005f;
    const float CorrectionShare = 0.25f;
    const float MaxCorrectionSpeed = 2f;
    const float BounceThreshold = 1f;

    public static void Prepare(Span<Contact> contacts, SolverBody[] bodies, float dt)
    {
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var c = ref contacts[i];
            ref var a = ref bodies[c.A];
            ref var b = ref bodies[c.B];
            c.RA = c.Point - a.Com;
            c.RB = c.Point - b.Com;
            var n = c.Normal;
            c.NormalMass = InverseMass(a, b, c.RA, c.RB, n);
            Tangents(n, out c.Tangent1, out c.Tangent2);
            c.TangentMass1 = InverseMass(a, b, c.RA, c.RB, c.Tangent1);
            c.TangentMass2 = InverseMass(a, b, c.RA, c.RB, c.Tangent2);
            c.NormalImpulse = c.TangentImpulse1 = c.TangentImpulse2 = 0;

            var approach = Vector3.Dot(RelativeVelocity(a, b, c.RA, c.RB), n);
            float target;
            if (c.Separation > 0) target = -c.Separation / dt; // not touching yet: may close the gap, no more
            else target = MathF.Min(CorrectionShare * MathF.Max(-c.Separation - Slop, 0) / dt, MaxCorrectionSpeed);
            // A bounce starts from where the contact is met in this step; a dead landing just closes the gap.
            if (approach < -BounceThreshold && c.Bounciness > 0 && c.Separation <= -approach * dt)
                target = MathF.Max(target, -c.Bounciness * approach);
            c.TargetSpeed = target;
        }
    }

    public static void Solve(Span<Contact> contacts, SolverBody[] bodies)
    {
        for (var iteration = 0; iteration < Iterations; iteration++)
        {
            for (var i = 0; i < contacts.Length; i++)
            {
                ref var c = ref contacts[i];
                ref var a = ref bodies[c.A];
                ref var b = ref bodies[c.B];

                // Friction first, bounded by the push found so far: the push then has the last word.
                var dv = RelativeVelocity(a, b, c.RA, c.RB);
                var limit = c.Friction * c.NormalImpulse;
                ApplyFriction(ref c.TangentImpulse1, c.Tangent1, c.TangentMass1, limit, dv, ref a, ref b, c.RA, c.RB);
                dv = RelativeVelocity(a, b, c.RA, c.RB);
                ApplyFriction(ref c.TangentImpulse2, c.Tangent2, c.TangentMass2, limit, dv, ref a, ref b, c.RA, c.RB);

                dv = RelativeVelocity(a, b, c.RA, c.RB);
                var vn = Vector3.Dot(dv, c.Normal);
                var lambda = c.NormalMass * (c.TargetSpeed - vn);
                var total = MathF.Max(c.NormalImpulse + lambda, 0);
                lambda = total - c.NormalImpulse;
                c.NormalImpulse = total;
                Apply(ref a, ref b, c.RA, c.RB, c.Normal * lambda);
            }
        }
    }

    static void ApplyFriction(ref float accumulated, Vector3 t, float mass, float limit, Vector3 dv,
        ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb)
    {
        var lambda = -mass * Vector3.Dot(dv, t);
        var total = Math.Clamp(accumulated + lambda, -limit, limit);
        lambda = total - accumulated;
        accumulated = total;
        Apply(ref a, ref b, ra, rb, t * lambda);
    }

    static void Apply(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        if (a.InvMass > 0)
        {
            a.V += impulse * a.InvMass;
            a.W += a.ApplyInvInertia(Vector3.Cross(ra, impulse));
        }
        if (b.InvMass > 0)
        {
            b.V -= impulse * b.InvMass;
            b.W -= b.ApplyInvInertia(Vector3.Cross(rb, impulse));
        }
    }

    static Vector3 RelativeVelocity(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb) =>
        a.V + Vector3.Cross(a.W, ra) - b.V - Vector3.Cross(b.W, rb);

    static float InverseMass(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb, Vector3 dir)
    {
        var k = a.InvMass + b.InvMass;
        if (a.InvMass > 0) k += Vector3.Dot(dir, Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(ra, dir)), ra));
        if (b.InvMass > 0) k += Vector3.Dot(dir, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(rb, dir)), rb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }
}
