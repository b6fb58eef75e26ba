/*
 * Guards against garbage made per frame by looping clips, animators and walking figures. The
 * scenery is built once and stepped until warm, then the bytes allocated on this thread are
 * compared before and after 120 more frames and must not differ. Chase is the only code inside
 * that measurement, so whatever it does itself must not allocate either.
 */
using System.Numerics;
using Coaster.Engine.Animation;
using Coaster.Engine.Navigation;

namespace Coaster.Engine.Tests.Animation;

public class SteadySceneryTests
{
    [Fact]
    public void Swinging_signs_a_waving_crowd_and_walking_figures_allocate_nothing_per_frame()
    {
        var w = new World();
        // The first and last keys are equal, so the loop wraps without a jump. One clip object
        // serves all ten signs.
        var swing = new AnimationClip("Swing") { Loop = true }
            .KeyRotation("", 0, new Vector3(0, 0, -20))
            .KeyRotation("", 1, new Vector3(0, 0, 20))
            .KeyRotation("", 2, new Vector3(0, 0, -20));
        var wave = new AnimationClip("Wave") { Loop = true }.KeyPosition("Arm", 0, Vector3.Zero).KeyPosition("Arm", 0.5f, Vector3.UnitY);
        var figures = new List<NavAgent>();
        w.Build(world =>
        {
            // The two strips form an L, so each route has to turn a corner.
            var area = world.Create("Ground").AddComponent<NavArea>();
            area.AddRectangle(new Vector3(0, 0, 0), 40, 4);
            area.AddRectangle(new Vector3(18, 0, 20), 4, 40);
            for (var i = 0; i < 10; i++)
            {
                world.Create("Sign" + i).AddComponent<ClipPlayer>().Clip = swing;
                var fan = world.Create("Fan" + i);
                world.Create("Arm", fan);
                var animator = fan.AddComponent<Animator>();
                animator.AddState("Wave", wave);
                var figure = world.Create("Figure" + i);
                figure.Position = new Vector3(-15 + i, 0, 0);
                figures.Add(figure.AddComponent<NavAgent>());
            }
        });
        w.Step(10);
        foreach (var f in figures) f.Destination = new Vector3(18, 0, 35);
        w.Step(60);

        // Passing 0 and then 120 lets the target creep on without a jump, from Z 35 down to 32.61.
        // Enumerating a List with foreach uses a struct, so the loop adds no allocation of its
        // own.
        void Chase(int from)
        {
            for (var i = from; i < from + 120; i++)
            {
                foreach (var f in figures) f.Destination = new Vector3(18, 0, 35 - i * 0.01f); // a moving target: planned again every frame
                w.Step();
            }
        }
        // The first stretch lets the runtime finish compiling these paths at their higher tiers, which
        // may allocate once; the second shows what the frames themselves allocate.
        Chase(0);
        // The counter is per thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Chase(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Figures that had already arrived would make the zero meaningless; this shows they still
        // had a way to go.
        Assert.All(figures, f => Assert.True(f.RemainingDistance > 0));
    }
}
