/*
 * Checks MoneyCounterAdd, which pays a reward of 500 into the save as soon as it is enabled and
 * then counts up two labels, the reward first and the new balance after it. Dialog builds a small
 * world with the counter still disabled; a test enables it and lets Fixture.Watch step the frames
 * and record the texts. The last test starts the counter through LevelManger instead, where the
 * freeze after the finish stops the count but leaves the payment whole.
 */
using Coaster.Engine;
using Coaster.Engine.Audio;
using Coaster.Engine.Ui;
using Coaster.Game.Common;
using Coaster.Game.Gameplay;

namespace Coaster.Game.Tests.Gameplay;

public class MoneyCounterAddTests
{
    sealed class Fixture
    {
        public required World World;
        public required MoneyCounterAdd Counter;
        public required TextLabel Reward;
        public required TextLabel Balance;
        public required AudioSource Ticks;
        public readonly List<string> RewardShown = new();
        public readonly List<string> BalanceShown = new();
        /// <summary>
        /// Stays null until the balance line has shown its 31st text, and Assert.False also fails
        /// on null, so a line that never ended cannot pass.
        /// </summary>
        public bool? TickingWhenBalanceLineEnded;

        /// <summary>Steps frames and notes every new text of the two lines.</summary>
        public void Watch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Texts are read once a frame, so a step of the count must last longer than 1/60 s
                // to be seen; the quickest rate used, 0.02, is just above that.
                World.Step();
                Note(RewardShown, Reward.Text);
                var before = BalanceShown.Count;
                Note(BalanceShown, Balance.Text);
                // The 31st text is the final one after thirty steps. This holds only if the steps
                // all differ, as they do for a balance of 500.
                if (BalanceShown.Count == 31 && before == 30) TickingWhenBalanceLineEnded = Ticks.IsPlaying;
            }
        }

        /// <summary>
        /// Skips empty and repeated texts, so a line that stands still adds one entry however many
        /// frames it lasts.
        /// </summary>
        static void Note(List<string> seen, string text)
        {
            if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
        }
    }

    /// <summary>
    /// The counter is disabled while the world is built, so the first step pays nothing and the
    /// test decides when the reward starts.
    /// </summary>
    static Fixture Dialog(int balance, float rate = 0.05f)
    {
        var world = new World();
        world.Saves.SetInt(SaveKeys.Amount, balance);
        Fixture? f = null;
        world.Build(w =>
        {
            var dialog = w.Create("LevelComplete");
            var counter = dialog.AddComponent<MoneyCounterAdd>();
            counter.Enabled = false;
            counter.rate = rate;
            var ticks = dialog.AddComponent<AudioSource>();
            counter.coinsSource = ticks;
            counter.coinsCountSound = AudioClip.Named(ClipNames.Tick);
            var reward = w.Create("Reward", dialog).AddComponent<TextLabel>();
            var total = w.Create("Balance", dialog).AddComponent<TextLabel>();
            counter.rewradMoneyText = [reward, total];
            f = new Fixture { World = world, Counter = counter, Reward = reward, Balance = total, Ticks = ticks };
        });
        world.Step();
        return f!;
    }

    [Fact]
    public void From_a_balance_of_zero_it_pays_500_at_once_then_counts_both_lines()
    {
        // Steps quicker than the tick is long, so the cut at the end of a line can be heard.
        var f = Dialog(0, rate: 0.02f);
        f.Counter.Enabled = true;
        // Read before any step: the payment is made by enabling the counter, not by the count.
        Assert.Equal(500, f.World.Saves.GetInt(SaveKeys.Amount));
        // Holds the value each line counts up to: the reward, then the new balance.
        Assert.Equal([500, 500], f.Counter.addCointList);

        // 178 frames, two short of the three-second pause before the first step.
        f.Watch(3 * 60 - 2);
        Assert.Empty(f.RewardShown);

        f.Watch(5 * 60);
        // The reward counts in three steps of 500 / 3 = 166 and then jumps from 498 to the exact
        // 500.
        Assert.Equal(["166", "332", "498", "500"], f.RewardShown);
        // The balance counts in thirty steps of 500 / 30 = 16, reaching 480, and then jumps to
        // 500.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (16 * i).ToString()).Append("500"), f.BalanceShown);
        Assert.Equal(500, f.World.Saves.GetInt(SaveKeys.Amount));

        // One tick per step; the last one, still sounding at this rate, is cut when the line ends.
        Assert.Equal(33, f.Ticks.PlayCount);
        Assert.False(f.TickingWhenBalanceLineEnded);
    }

    /// <summary>
    /// The first row has room for just 47 more coins, the second for none, and the third takes the
    /// full 500.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(2_147_483_000, 2_147_483_500)]
    public void The_reward_stops_at_the_largest_balance_instead_of_wrapping_negative(int balance, int expected)
    {
        var f = Dialog(balance);
        f.Counter.Enabled = true;
        Assert.Equal(expected, f.World.Saves.GetInt(SaveKeys.Amount));
        // The reward line still counts to 500 when less than that could be added.
        Assert.Equal([500, expected], f.Counter.addCointList);
    }

    [Fact]
    public void A_new_balance_below_30_counts_thirty_steps_of_zero_then_jumps()
    {
        // Only a balance already below zero (a save written by hand) ends below 30 after the reward.
        var f = Dialog(-480);
        f.Counter.Enabled = true;
        Assert.Equal(20, f.World.Saves.GetInt(SaveKeys.Amount));
        f.Watch(8 * 60);
        Assert.Equal(["0", "20"], f.BalanceShown);
    }

    [Fact]
    public void A_balance_of_1234_counts_in_steps_of_41()
    {
        // 734 + 500 = 1234, and 1234 / 30 = 41; thirty steps reach 1230 and the end value makes up
        // the last 4.
        var f = Dialog(734);
        f.Counter.Enabled = true;
        f.Watch(8 * 60);
        Assert.Equal("41", f.BalanceShown[0]);
        Assert.Equal("1230", f.BalanceShown[^2]);
        Assert.Equal("1234", f.BalanceShown[^1]);
    }

    [Fact]
    public void The_count_takes_33_steps_of_the_rate_after_its_pause()
    {
        var f = Dialog(0, rate: 0.1f);
        f.Counter.Enabled = true;
        // At 0.1 s a step takes 6 frames, so the count should end near frame 180 + 198 = 378. This
        // looks 12 frames before that, and the next watch ends 12 frames after it.
        f.Watch(60 * 3 + 6 * 33 - 12);
        Assert.NotEqual("500", f.Balance.Text);
        f.Watch(24);
        Assert.Equal("500", f.Balance.Text);
    }

    [Fact]
    public void The_freeze_five_seconds_after_the_finish_stops_a_slow_count_part_way()
    {
        var world = new World();
        world.Saves.SetInt(SaveKeys.ModeValue, GameModes.Mission);
        world.Saves.SetInt(SaveKeys.LevelNo, 2);
        world.Saves.SetInt(SaveKeys.Amount, 0);
        Fixture? f = null;
        world.Build(w =>
        {
            var manager = w.Create("LevelManager").AddComponent<LevelManger>();
            var dialog = w.Create("LevelComplete");
            dialog.SetActive(false);
            manager.LevelCompleteDialouge = dialog;
            var counter = dialog.AddComponent<MoneyCounterAdd>();
            counter.Enabled = false;
            // At 0.2 s a step the whole count would need about 3 + 33 × 0.2 = 9.6 s, well beyond
            // the freeze at 5 s. No sound source or clip is assigned, and the count runs without
            // them.
            counter.rate = 0.2f;
            var reward = w.Create("Reward", dialog).AddComponent<TextLabel>();
            var total = w.Create("Balance", dialog).AddComponent<TextLabel>();
            counter.rewradMoneyText = [reward, total];
            f = new Fixture { World = world, Counter = counter, Reward = reward, Balance = total, Ticks = dialog.AddComponent<AudioSource>() };
        });
        world.Step();

        LevelManger.instance!.onComplete();
        Assert.Equal(500, world.Saves.GetInt(SaveKeys.Amount));
        f!.Watch(60 * 6);
        Assert.Equal(0f, world.Clock.Scale);
        Assert.Equal("500", f.Reward.Text);
        var reached = f.Balance.Text;
        // Thirty more real seconds add nothing, as the count waits on the stopped clock.
        f.Watch(60 * 30);

        // The count got to 3.6 s + k × 0.2 s ≤ 5 s: seven or eight steps of 16, and no further.
        Assert.Contains(reached, new[] { "112", "128" });
        Assert.Equal(reached, f.Balance.Text);
        Assert.Equal(500, world.Saves.GetInt(SaveKeys.Amount));
    }
}
