using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// Binds the volume slider to the master volume and keeps the choice as the float "SoundSet". It sits on the menu's
/// always-active root, so the saved volume is in force as soon as the menu starts, not only once the settings open.
/// </summary>
public sealed class AudioManager : Component
{
    public Slider? SoundSlider;

    /// <summary>Shows the volume as a percentage beside the slider.</summary>
    public TextLabel? Readout;

    public override void OnStarted()
    {
        var v = SavedVolume(World.Saves);
        // Without notifying: starting the menu must not write the volume it only read.
        SoundSlider?.SetValueWithoutNotify(v);
        World.Audio.MasterVolume = v;
        ShowReadout(v);
    }

    public void OnSliderValueChanged()
    {
        if (SoundSlider is null) return;
        World.Audio.MasterVolume = SoundSlider.Value;
        World.Saves.SetFloat(SaveKeys.SoundSet, SoundSlider.Value);
        ShowReadout(SoundSlider.Value);
    }

    void ShowReadout(float v)
    {
        if (Readout is not null) Readout.Text = ((int)MathF.Round(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The stored volume, clamped to 0..1; absent or damaged (not a number) it is full volume.</summary>
    public static float SavedVolume(SaveStore saves)
    {
        var v = saves.GetFloat(SaveKeys.SoundSet, SaveKeys.SoundSetDefault);
        return float.IsNaN(v) ? SaveKeys.SoundSetDefault : Math.Clamp(v, 0f, 1f);
    }
}
