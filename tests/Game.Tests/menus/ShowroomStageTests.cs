/*
 * Projects the outline of several trains through the showroom camera by hand and checks that each
 * fits the picture without looking small in it.
 */
using System.Numerics;
using Coaster.Engine.Rendering;
using Coaster.Game.Common;
using Coaster.Game.Menus;

namespace Coaster.Game.Tests.Menus;

public class ShowroomStageTests
{
    /// <summary>
    /// Every train, once its camera has settled, lies wholly inside the picture (its ring and its height, seen through
    /// the camera's lens at 16:9) and fills a good part of it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheCameraFramesEachTrainWhole(int position)
    {
        var screen = ChoosingScreen.Start(SceneNames.BusSelection);
        var bus = screen.World.FindComponent<BusSelection>()!;
        // Steps to the train the way the screen's right arrow does, so the camera has to travel
        // there.
        for (var i = 0; i < position; i++) bus.RightClick();
        screen.Seconds(3f);

        var stage = screen.World.FindComponent<ShowroomStage>()!;
        var camera = screen.Find("Showroom/Camera");
        var lens = camera.GetComponent<Camera>()!;
        var tanV = MathF.Tan(lens.FieldOfView * 0.5f * MathF.PI / 180f);
        var (radius, height) = stage.Extents[position];
        var forward = camera.Forward;
        var up = Vector3.Transform(Vector3.UnitY, camera.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, camera.Rotation);
        var widest = 0f;
        // Takes 32 points around the circle, each at the floor and at full height: the rim of a
        // cylinder around the train.
        for (var k = 0; k < 32; k++)
        {
            var a = k * MathF.Tau / 32f;
            foreach (var y in new[] { 0f, height })
            {
                var v = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius) - camera.Position;
                var depth = Vector3.Dot(v, forward);
                // A point behind the camera would be mirrored by the division below and could pass
                // as visible.
                Assert.True(depth > 0f);
                // Scales the picture's edge to 1. With tanV at 0.5 the horizontal limit is 0.5 *
                // 16 / 9 = 0.889, so a point 10 deep and 4 to the right gives 0.4 / 0.889 = 0.45.
                var x = Vector3.Dot(v, right) / depth / (tanV * 16f / 9f);
                var h = Vector3.Dot(v, up) / depth / tanV;
                Assert.InRange(x, -1f, 1f);
                Assert.InRange(h, -1f, 1f);
                widest = MathF.Max(widest, MathF.Abs(x));
            }
        }
        // Without this lower bound a camera standing far away would pass.
        Assert.True(widest > 0.45f, $"the train fills only {widest:0.00} of the half-width");
    }
}
