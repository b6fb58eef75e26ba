/*
 * Checks which trigger calls objects get, and in what order, while colliders overlap, move, switch
 * off or change parent. Most scenes pair a volume with a car on a kinematic body; the test moves
 * the car or the scenery through its transform, steps the world, and compares each side's recorded
 * calls with the full expected list. Since the lists grow through a test, a repeated or missing
 * call shows up in the next comparison. Movement has to be followed by a step, because overlaps
 * are reported from there.
 */
using System.Numerics;
using Coaster.Engine.Physics;
using static Coaster.Engine.Tests.Physics.PhysicsFixture;

namespace Coaster.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A train-like mover: kinematic body, moved by its transform along +Z through a volume at z = 10.</summary>
    static (World w, SceneObject mover, SceneObject zone) PassThrough(Shape moverShape, Shape zoneShape, bool triggerOnMover)
    {
        // Exactly one of the two colliders is a trigger, chosen by the flag; the body is on the
        // mover either way. With boxes the zone covers z from 9 to 11 and the car is 1 long, so
        // they touch while the car's centre is between 8.5 and 11.5.
        var w = NewWorld();
        var zone = Solid(w, "Zone", new Vector3(0, 1, 10), zoneShape, new Vector3(2), trigger: !triggerOnMover);
        zone.AddComponent<CallLog>();
        var mover = Solid(w, "Car", new Vector3(0, 1, 0), moverShape, new Vector3(1), trigger: triggerOnMover);
        mover.AddComponent<Body>().IsKinematic = true;
        mover.AddComponent<CallLog>();
        return (w, mover, zone);
    }

    static void Drive(World w, SceneObject mover, float toZ)
    {
        // Each move is followed by a step, so no position is skipped. Steps of 0.25 add up without
        // rounding error: driving from 0 to 10 takes 40 steps and stops at exactly 10, in the
        // middle of the zone. A mover already at or past the target does not move.
        while (mover.Position.Z < toZ)
        {
            mover.Position += new Vector3(0, 0, 0.25f);
            w.Step();
        }
    }

    static List<string> Log(SceneObject o) => o.GetComponent<CallLog>()!.Calls;

    [Theory]
    [InlineData(Shape.Box, Shape.Box, false)]
    [InlineData(Shape.Sphere, Shape.Box, false)]
    [InlineData(Shape.Box, Shape.Sphere, false)]
    [InlineData(Shape.Sphere, Shape.Sphere, false)]
    [InlineData(Shape.Box, Shape.Box, true)]
    [InlineData(Shape.Sphere, Shape.Box, true)]
    [InlineData(Shape.Box, Shape.Sphere, true)]
    public void Passing_through_a_volume_enters_and_leaves_once_on_both_sides(Shape moverShape, Shape zoneShape, bool triggerOnMover)
    {
        var (w, mover, zone) = PassThrough(moverShape, zoneShape, triggerOnMover);

        Drive(w, mover, 10);
        Assert.Equal(["entered Zone"], Log(mover));
        Assert.Equal(["entered Car"], Log(zone));

        Drive(w, mover, 20);
        // Standing still after the exit must add no further calls.
        w.Step(10);
        Assert.Equal(["entered Zone", "left Zone"], Log(mover));
        Assert.Equal(["entered Car", "left Car"], Log(zone));
    }

    [Fact]
    public void The_object_carrying_the_body_hears_about_its_childs_collider_too()
    {
        var w = NewWorld();
        var zone = Solid(w, "Coin", new Vector3(0, 1, 10), Shape.Sphere, new Vector3(1), trigger: true);
        zone.AddComponent<CallLog>();
        var train = w.Create("Train");
        // The body sits on the parent and the collider on the child. Both must be called, while
        // the coin hears the name of the collider's object, Car, and not that of the body's
        // object.
        train.AddComponent<Body>().IsKinematic = true;
        train.AddComponent<CallLog>();
        var car = Solid(w, "Car", Vector3.Zero, Shape.Box);
        car.SetParent(train);
        car.LocalPosition = new Vector3(0, 1, 0);
        car.AddComponent<CallLog>();

        Drive(w, train, 20);

        Assert.Equal(["entered Coin", "left Coin"], Log(train));
        Assert.Equal(["entered Coin", "left Coin"], Log(car));
        Assert.Equal(["entered Car", "left Car"], Log(zone));
    }

    [Fact]
    public void A_resting_collider_follows_its_body_being_added_disabled_enabled_and_changing_parent()
    {
        // Which body a collider belongs to is looked up again only when bodies or parents change: each change
        // here must still be seen in the next step, with nothing moving.
        var w = NewWorld();
        var zone = Solid(w, "Zone", new Vector3(0, 1, 0), Shape.Box, new Vector3(2), trigger: true);
        zone.AddComponent<CallLog>();
        var shelf = w.Create("Shelf");
        // The car covers z from 0 to 1, inside the zone's -1 to 1 from the start. Nothing moves
        // afterwards, so each later call can only come from a change of body or parent.
        var car = Solid(w, "Car", new Vector3(0, 1, 0.5f), Shape.Box, new Vector3(1));
        car.SetParent(shelf);
        var train = w.Create("Train");
        var trainBody = train.AddComponent<Body>();
        trainBody.IsKinematic = true;
        w.Step(5);
        // The shelf has no body and the train is not yet a parent of the car, so the overlap goes
        // unreported.
        Assert.Empty(Log(zone));

        var body = car.AddComponent<Body>();
        body.IsKinematic = true;
        w.Step(5);
        Assert.Equal(["entered Car"], Log(zone));

        // With its only body disabled the car counts as plain scenery again, which ends the pair
        // although the shapes still overlap.
        body.Enabled = false;
        w.Step(5);
        Assert.Equal(["entered Car", "left Car"], Log(zone));

        // The car's own body is still disabled, so the entry reported now comes from the train's
        // body, found through the new parent.
        car.SetParent(train);
        w.Step(5);
        Assert.Equal(["entered Car", "left Car", "entered Car"], Log(zone));

        car.SetParent(shelf);
        w.Step(5);
        Assert.Equal(["entered Car", "left Car", "entered Car", "left Car"], Log(zone));

        body.Enabled = true;
        w.Step(5);
        Assert.Equal(["entered Car", "left Car", "entered Car", "left Car", "entered Car"], Log(zone));
    }

    [Fact]
    public void Scenery_moved_by_its_parent_or_switched_is_seen_by_a_resting_car()
    {
        // Static scenery keeps its sorted place and its shape until its pose goes stale: a volume carried by a
        // moving parent (or grandparent), one switched off and on, and one moved past the others along the row
        // must each still reach a car that stands still.
        var w = NewWorld();
        var car = Solid(w, "Car", new Vector3(0, 1, 0), Shape.Box, new Vector3(1));
        car.AddComponent<Body>().IsKinematic = true;
        car.AddComponent<CallLog>();
        var row = new List<SceneObject>();
        // The posts stand at z = 10 to 80 and reach 1 to each side, so the nearest begins at 9,
        // well clear of the car, which ends at 0.5.
        for (var i = 1; i <= 8; i++) row.Add(Solid(w, $"Post{i}", new Vector3(0, 1, 10 * i), Shape.Box, new Vector3(2), trigger: true));
        var crane = w.Create("Crane");
        crane.Position = new Vector3(0, 0, 95);
        var arm = w.Create("Arm", crane);
        arm.LocalPosition = new Vector3(0, 1, 0);
        var hook = Solid(w, "Hook", Vector3.Zero, Shape.Sphere, new Vector3(2), trigger: true);
        // The hook takes its place from the arm, which hangs on the crane, so its world position
        // starts at (0, 1, 95) and changes when either of them moves.
        hook.SetParent(arm, keepWorldPose: false);
        hook.LocalPosition = Vector3.Zero;
        w.Step(3);
        Assert.Empty(Log(car));

        // Only the grandparent moves; the hook follows to z = 0.5 and its radius of 1 reaches the
        // car.
        crane.Position = new Vector3(0, 0, 0.5f);
        w.Step(2);
        Assert.Equal(["entered Hook"], Log(car));

        // Now the middle parent moves: 0.5 + 40 puts the hook at z = 40.5, away from the car.
        arm.LocalPosition = new Vector3(0, 1, 40);
        w.Step(2);
        Assert.Equal(["entered Hook", "left Hook"], Log(car));

        // A post moved from the far end of the row onto the car, then switched off and on.
        row[^1].Position = new Vector3(0, 1, 0.25f);
        w.Step(2);
        Assert.Equal(["entered Hook", "left Hook", "entered Post8"], Log(car));
        row[^1].SetActive(false);
        // Stepping while the post is off lets the leave be seen before it comes back.
        w.Step(2);
        row[^1].SetActive(true);
        w.Step(2);
        Assert.Equal(["entered Hook", "left Hook", "entered Post8", "left Post8", "entered Post8"], Log(car));

        // Grown by its parent's scale until it reaches the car from where it stands.
        arm.LocalPosition = new Vector3(0, 1, -4);
        w.Step(2);
        // The hook is at z = 0.5 - 4 = -3.5 and reaches to -2.5, still 2 short of the car, so the
        // count stays at five.
        Assert.Equal(5, Log(car).Count);
        // The hook sits at the arm's origin, so the scale does not move it; its radius grows from
        // 1 to 4 and it now reaches z = 0.5, across the car.
        arm.LocalScale = new Vector3(4);
        w.Step(2);
        Assert.Equal("entered Hook", Log(car)[^1]);
    }

    [Fact]
    public void Without_a_body_on_either_side_nothing_is_reported()
    {
        var w = NewWorld();
        var zone = Solid(w, "Zone", Vector3.Zero, trigger: true);
        zone.AddComponent<CallLog>();
        // The two unit boxes overlap by half a unit, so it is the lack of a body, not of contact,
        // that keeps both logs empty.
        var scenery = Solid(w, "Rock", new Vector3(0.5f, 0, 0));
        scenery.AddComponent<CallLog>();
        w.Step(5);
        Assert.Empty(Log(zone));
        Assert.Empty(Log(scenery));
    }

    [Fact]
    public void Only_enabled_components_are_called()
    {
        var (w, mover, zone) = PassThrough(Shape.Box, Shape.Box, false);
        // A second log on the same object, switched off: it must stay empty while the enabled one
        // beside it, which Log reads, gets both calls.
        var muted = zone.AddComponent<CallLog>();
        muted.Enabled = false;
        Drive(w, mover, 20);
        Assert.Empty(muted.Calls);
        Assert.Equal(["entered Car", "left Car"], Log(zone));
    }

    public enum Removal { DeactivateZone, DeactivateMover, DisableZoneCollider, DestroyMover, DestroyZoneCollider }

    [Theory]
    [InlineData(Removal.DeactivateZone)]
    [InlineData(Removal.DeactivateMover)]
    [InlineData(Removal.DisableZoneCollider)]
    [InlineData(Removal.DestroyMover)]
    [InlineData(Removal.DestroyZoneCollider)]
    public void A_collider_that_goes_away_leaves_once_and_at_once(Removal removal)
    {
        var (w, mover, zone) = PassThrough(Shape.Box, Shape.Box, false);
        Drive(w, mover, 10);
        // Both logs are fetched while everything still exists, so they can be read after their
        // object or its collider is gone.
        var moverLog = mover.GetComponent<CallLog>()!;
        var zoneLog = zone.GetComponent<CallLog>()!;

        switch (removal)
        {
            case Removal.DeactivateZone: zone.SetActive(false); break;
            case Removal.DeactivateMover: mover.SetActive(false); break;
            case Removal.DisableZoneCollider: zone.GetComponent<Collider>()!.Enabled = false; break;
            case Removal.DestroyMover: w.Destroy(mover); w.Step(); break;
            case Removal.DestroyZoneCollider: w.Destroy(zone.GetComponent<Collider>()!); w.Step(); break;
        }
        w.Step(5);

        // The side that stays hears the other leave; a deactivated or destroyed side is told nothing.
        var expectMover = removal is Removal.DeactivateMover or Removal.DestroyMover ? new[] { "entered Zone" } : ["entered Zone", "left Zone"];
        // Disabling or destroying only the zone's collider leaves its object active, so its log
        // still hears the car leave. Just the deactivated zone hears nothing.
        var expectZone = removal is Removal.DeactivateZone ? new[] { "entered Car" } : ["entered Car", "left Car"];
        Assert.Equal(expectMover, moverLog.Calls);
        Assert.Equal(expectZone, zoneLog.Calls);
    }

    [Fact]
    public void A_volume_switched_back_on_around_a_car_reports_it_entering_again()
    {
        var (w, mover, zone) = PassThrough(Shape.Box, Shape.Box, false);
        Drive(w, mover, 10);
        zone.SetActive(false);
        // The steps in between let the leave be reported; the car has not moved, so the second
        // entry comes only from the volume returning.
        w.Step(3);
        zone.SetActive(true);
        w.Step(3);
        Assert.Equal(["entered Zone", "left Zone", "entered Zone"], Log(mover));
    }

    /// <summary>A handler that switches its own volume off: the car leaves once, and the queued calls stay in order.</summary>
    sealed class SwitchOffOnEntry : Component
    {
        public override void OnTriggerEntered(Collider other) => Owner.SetActive(false);
    }

    [Fact]
    public void A_volume_that_switches_itself_off_when_entered_reports_one_leave()
    {
        var (w, mover, zone) = PassThrough(Shape.Box, Shape.Box, false);
        // The volume goes inactive from within the call that reports the entry. The mover must
        // still get its own entry first and then a single leave, and driving on to 20 must add
        // nothing.
        zone.AddComponent<SwitchOffOnEntry>();
        Drive(w, mover, 20);
        Assert.Equal(["entered Zone", "left Zone"], Log(mover));
        Assert.False(zone.ActiveSelf);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_do_not_trigger()
    {
        var (w, mover, zone) = PassThrough(Shape.Box, Shape.Box, false);
        var cars = w.Physics.Layers.Register("Cars");
        mover.Layer = cars;
        // The zone was never given a layer and so is in the default one. The path is the one that
        // gives an entry and a leave in the other tests, so an empty log is due to this rule.
        w.Physics.IgnoreLayerCollision(cars, Layers.Default);
        Drive(w, mover, 20);
        Assert.Empty(Log(mover));
    }

    [Fact]
    public void Many_volumes_along_a_long_track_each_report_the_train_once()
    {
        // 200 volumes along 1,800 units of a winding track, a train of 6 cars: every car enters and leaves each once.
        var w = NewWorld();
        var zones = new List<CallLog>();
        // An arc of radius 300 on which s is the distance travelled. The last volume is at s = 5 +
        // 199 * 9 = 1796, about 5.99 radians, so the track ends short of a full circle and does
        // not meet its own start.
        static Vector3 Track(float s) => new(300f * MathF.Sin(s / 300f), 1, 300f * (1 - MathF.Cos(s / 300f)));
        for (var i = 0; i < 200; i++)
        {
            var z = Solid(w, "Zone" + i, Track(5 + i * 9f), Shape.Box, new Vector3(3), trigger: true);
            zones.Add(z.AddComponent<CallLog>());
        }
        var train = w.Create("Train");
        train.AddComponent<Body>().IsKinematic = true;
        var cars = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var car = Solid(w, "Car" + i, Vector3.Zero, Shape.Box, new Vector3(1, 1, 2));
            car.SetParent(train);
            cars.Add(car);
        }
        // Half a unit per step is well below the 3 units of a volume, so no car can jump over one.
        // The sixth car trails by 12.5 and ends at s = 1817, past the last volume at 1796.
        for (var s = -20f; s < 1830f; s += 0.5f)
        {
            // Each car is placed by itself while the train object, which has the only body, stays
            // where it is.
            for (var i = 0; i < cars.Count; i++) cars[i].Position = Track(s - i * 2.5f);
            w.Step();
        }
        foreach (var log in zones)
        {
            var expected = new List<string>();
            for (var i = 0; i < 6; i++) expected.Add("entered Car" + i);
            Assert.Equal(6, log.Calls.Count(c => c.StartsWith("entered")));
            Assert.Equal(6, log.Calls.Count(c => c.StartsWith("left")));
            // Both lists are sorted, so the cars may enter in any order; together with the counts
            // this shows that each one entered exactly once.
            Assert.Equal(expected.Order(), log.Calls.Where(c => c.StartsWith("entered")).Order());
        }
    }
}
