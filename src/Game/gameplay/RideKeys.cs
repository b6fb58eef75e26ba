using Coaster.Engine;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// Keyboard and gamepad for the ride: Up/Down (or a trigger) move the speed slider, the brake key holds the
/// hand brake, Pause pauses and resumes, Camera switches the view. Each goes through the same level manager
/// operation as its on-screen control, and only while that control could be pressed.
/// </summary>
public sealed class RideKeys : Component
{
    public LevelManger? Level;

    /// <summary>Slider units per real second while a speed key is held: the whole range in two seconds.</summary>
    public float SlideRate = 10f;

    bool braking;

    public override void OnFrame()
    {
        if (Level is not { } lm) return;
        var input = World.Input;
        var paused = lm.Pause_Dialouge_Box is { ActiveSelf: true };
        var riding = lm.Controls is { ActiveInHierarchy: true } && !EndDialogShown(lm);

        if (input.WasPressed(GameKey.Pause) && (riding || paused))
        {
            lm.ButtonsSoundPlay();
            if (paused) lm.Resume();
            else lm.Pause();
            return;
        }
        if (!riding || paused)
        {
            ReleaseBrake(lm);
            return;
        }

        var axis = (input.IsHeld(GameKey.SpeedUp) ? 1f : 0f) - (input.IsHeld(GameKey.SpeedDown) ? 1f : 0f) + input.SpeedAxis;
        if (axis != 0f && lm.speedChangeSlider is { } slider)
            slider.Value += Math.Clamp(axis, -1f, 1f) * SlideRate * World.Clock.RealFrameTime;

        if (input.IsHeld(GameKey.Brake) && !braking)
        {
            braking = true;
            lm.HandBrakeDown();
        }
        else if (!input.IsHeld(GameKey.Brake)) ReleaseBrake(lm);

        if (input.WasPressed(GameKey.Camera))
        {
            lm.ButtonsSoundPlay();
            lm.Cam();
        }
    }

    // A brake held by the key is let go when the ride stops taking input, so it never sticks on.
    void ReleaseBrake(LevelManger lm)
    {
        if (!braking) return;
        braking = false;
        lm.HandBrakeUp();
    }

    static bool EndDialogShown(LevelManger lm) =>
        lm.Levelfield is { ActiveSelf: true } || lm.LevelCompleteDialouge is { ActiveSelf: true };
}
