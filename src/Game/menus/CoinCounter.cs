using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Menus;

/// <summary>
/// Shows the coin balance in the label on its object and follows every change of it from anywhere on the screen.
/// A credit counts up over about a second with a soft tick; a charge, or the first showing, jumps straight there.
/// </summary>
public sealed class CoinCounter : Component, IStateFields
{
    /// <summary>Longest count-up, in real seconds.</summary>
    public float CountSeconds = 1.1f;

    public AudioClip? TickSound = AudioClip.Named(ClipNames.Tick);

    TextLabel? label;
    double shown;
    int from;
    int target;
    float elapsed;
    float nextTick;

    public int Target => target;
    public int Shown => (int)shown;

    public override void OnEnabled()
    {
        label = Owner.GetComponent<TextLabel>();
        World.Saves.Changed += OnSaveChanged;
        target = Coins.Balance(World.Saves);
        shown = target;
        Show();
    }

    public override void OnDisabled()
    {
        World.Saves.Changed -= OnSaveChanged;
        shown = target;
    }

    void OnSaveChanged(string key)
    {
        if (key != SaveKeys.Amount && key.Length != 0) return;
        var now = Coins.Balance(World.Saves);
        if (now == target) return;
        if (now > target)
        {
            from = (int)shown;
            elapsed = 0f;
            nextTick = 0f;
        }
        else shown = now;
        target = now;
        Show();
    }

    public override void OnFrame()
    {
        if ((int)shown == target) return;
        elapsed += World.Clock.RealFrameTime;
        var t = Math.Clamp(elapsed / CountSeconds, 0f, 1f);
        // Ease out: fast at first, settling on the new balance.
        var eased = 1f - (1f - t) * (1f - t);
        shown = t >= 1f ? target : from + (target - (double)from) * eased;
        if (elapsed >= nextTick && TickSound is not null)
        {
            World.Audio.PlayOneShot(TickSound, 0.35f, 1f + 0.5f * t);
            nextTick += 0.09f;
        }
        Show();
    }

    void Show()
    {
        if (label is not null) label.Text = ((int)shown).ToString(CultureInfo.InvariantCulture);
    }

    public void AddFields(IDictionary<string, object?> fields)
    {
        fields["shown"] = Shown;
        fields["balance"] = target;
    }
}
