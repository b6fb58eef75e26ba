using System.Numerics;

namespace Coaster.Game.Scenes;

/// <summary>How the lead car's front is shaped.</summary>
public enum NoseStyle { Rounded, Rocket, Dragon, Lantern, Bullet, Candy, Wedge, Classic }

/// <summary>
/// The look of one ridable train: its colours, its lead car's front, how many cars, who rides; and where the on-board
/// view's rider sits against the usual front-row seat (car body axes: x right, y up, z forward), for a front that
/// would stand in the way of the track.
/// </summary>
public sealed record TrainDesign(
    string Name,
    int CarCount,
    string Body,
    string Trim,
    string Seat,
    NoseStyle Nose,
    float WallHeight,
    bool Fins,
    string[] Shirts,
    Vector3 EyeShift = default);

/// <summary>The eight trains, by car index; the train screen and the ride use the same order.</summary>
public static class TrainDesigns
{
    public static readonly IReadOnlyList<TrainDesign> All =
    [
        new("Red Arrow", 4, "#d62828", "#ffd23f", "#2b2d42", NoseStyle.Classic, 1.3f, false, ["#1d70b8", "#f4a259", "#5fa052"]),
        new("Blue Comet", 5, "#1d5fbf", "#f1f1f1", "#1b263b", NoseStyle.Bullet, 1.1f, true, ["#e63946", "#ffb703", "#ffffff"]),
        new("Jungle Runner", 3, "#2f9e44", "#f08c00", "#3b2f2f", NoseStyle.Rounded, 1.4f, false, ["#ffe066", "#e8590c", "#74c0fc"]),
        new("Dragon", 6, "#7b2cbf", "#ff8500", "#240046", NoseStyle.Dragon, 1.2f, true, ["#ffd60a", "#4cc9f0", "#f72585"],
            // The dragon's head stands tall in the middle of the front: the rider leans out over the left side to see past it.
            // Higher is no way round it: the eye is just under the station's roof already.
            EyeShift: new Vector3(-0.75f, 0f, 0f)),
        new("Rocket", 4, "#d9dde3", "#e63946", "#343a40", NoseStyle.Rocket, 1.1f, true, ["#2a9d8f", "#e9c46a", "#264653"]),
        new("Gold Mine", 5, "#8d5524", "#c9a227", "#3d2b1f", NoseStyle.Lantern, 1.5f, false, ["#6a994e", "#bc4749", "#f2e8cf"]),
        new("Candy Twist", 3, "#ff70a6", "#ffffff", "#9d4edd", NoseStyle.Candy, 1.3f, false, ["#70d6ff", "#ffd670", "#e9ff70"]),
        new("Thunder", 6, "#212529", "#ffd000", "#495057", NoseStyle.Wedge, 1.0f, true, ["#ff595e", "#1982c4", "#8ac926"]),
    ];
}
