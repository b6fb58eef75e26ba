using System.Collections;
using System.Globalization;
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;

namespace Coaster.Game.Gameplay;

/// <summary>
/// The coin counter of the completion dialog: pays the reward the moment it is enabled, then, after a
/// pause, counts the reward and the new balance up on the dialog with a tick per step. The ride screen's
/// coin badge, when there is one, counts along with the balance line from the balance it showed.
/// </summary>
/// <remarks>
/// The count runs in game time, and the level manager stops game time five seconds after the finish,
/// so a slow <see cref="rate"/> leaves the numbers part-way. The coins are paid either way.
/// </remarks>
public sealed class MoneyCounterAdd : Component, ICompletionReward
{
    public const int Reward = 500;
    const float PauseBeforeCount = 3f;
    const int RewardSteps = 3;
    const int BalanceSteps = 30;

    public int numOfiteration;
    public float rate;
    public AudioSource? coinsSource;
    public TextLabel?[] rewradMoneyText = [];
    public List<int> addCointList = new();
    public int tempMoney;
    public SceneObject?[] button = [];
    public SceneObject?[] CounterPannel = [];
    public AudioClip? coinsCountSound;
    public int Amounts;

    /// <summary>The coin balance of the ride's screen, behind the dialog.</summary>
    public TextLabel? balanceBadge;
    int badgeFrom;

    public override void OnEnabled()
    {
        badgeFrom = World.Saves.GetInt(SaveKeys.Amount);
        Amounts = CoinBalance.Credit(World.Saves, Reward);

        addCointList.Clear();
        addCointList.Add(Reward);
        addCointList.Add(World.Saves.GetInt(SaveKeys.Amount));

        Later(nameof(ScoreCounter), PauseBeforeCount);
    }

    public void ScoreCounter() => StartRoutine(nameof(Count));

    IEnumerator Count()
    {
        for (var line = 0; line < addCointList.Count; line++)
        {
            numOfiteration = line == 0 ? RewardSteps : BalanceSteps;
            tempMoney = 0;
            var value = addCointList[line];
            var step = value / numOfiteration;
            var rest = value % numOfiteration;
            for (var i = 0; i < numOfiteration; i++)
            {
                PlayTick();
                tempMoney += step;
                Show(line, tempMoney);
                yield return new WaitSeconds(rate);
            }
            tempMoney += rest;
            Show(line, tempMoney);
            coinsSource?.Stop();
        }
    }

    // The tick plays as the source's own clip rather than a one-shot, so that stopping the source at
    // the end of a line really cuts it.
    void PlayTick()
    {
        if (coinsSource is null || coinsCountSound is null) return;
        coinsSource.Clip = coinsCountSound;
        coinsSource.Play();
    }

    void Show(int line, int value)
    {
        if (line < rewradMoneyText.Length && rewradMoneyText[line] is { } label)
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        if (line == 1 && balanceBadge is not null)
            balanceBadge.Text = Math.Max(value, badgeFrom).ToString(CultureInfo.InvariantCulture);
    }

    public void StartOn() { }
}
