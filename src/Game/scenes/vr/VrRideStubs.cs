/*
 * Gives five ride scenes their own Build methods for VrScenes to register under separate names;
 * each passes its world straight to VrCarouselScene.Build, so a change there reaches all five.
 */
using Coaster.Engine;
namespace Coaster.Game.Scenes.Vr;
public static class VrCoasterScene { public static void Build(World world) => VrCarouselScene.Build(world); }
public static class VrBumperCarsScene { public static void Build(World world) => VrCarouselScene.Build(world); }
public static class VrTumbleBugScene { public static void Build(World world) => VrCarouselScene.Build(world); }
public static class VrHorrorScene { public static void Build(World world) => VrCarouselScene.Build(world); }
public static class VrBigWheelScene { public static void Build(World world) => VrCarouselScene.Build(world); }
