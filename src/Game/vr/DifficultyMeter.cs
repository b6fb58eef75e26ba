using Coaster.Engine;
using Coaster.Engine.Ui;
using Coaster.Game.Scenery;

namespace Coaster.Game.Vr;

/// <summary>
/// Under the carousel's difficulty text: whenever the text changes (a new billboard in front), the bar under it
/// fills again from empty to the share that difficulty stands for.
/// </summary>
public sealed class DifficultyMeter : Component
{
    /// <summary>How full the bar grows for each difficulty, in percent.</summary>
    public static readonly IReadOnlyDictionary<string, float> Levels = new Dictionary<string, float>
    {
        ["Relaxed"] = 20f, ["Easy"] = 35f, ["Medium"] = 55f, ["Thrilling"] = 80f, ["Scary"] = 95f,
    };

    public TextLabel? Difficulty;
    public filled? Bar;

    string shown = "";

    public override void OnFrame()
    {
        if (Difficulty is null || Bar is null || Difficulty.Text == shown) return;
        shown = Difficulty.Text;
        Bar.SetEndpoint(Levels.TryGetValue(shown, out var level) ? level : 50f);
    }
}
