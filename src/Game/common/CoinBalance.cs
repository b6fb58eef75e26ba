using Coaster.Engine;

namespace Coaster.Game.Common;

/// <summary>The player's stored coins. Every credit goes through here, so a large balance stops at the top instead of wrapping negative.</summary>
public static class CoinBalance
{
    /// <summary>Adds coins to the stored balance, saturating at the int range, and returns the new balance.</summary>
    public static int Credit(SaveStore saves, int amount)
    {
        var sum = (long)saves.GetInt(SaveKeys.Amount) + amount;
        var balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        saves.SetInt(SaveKeys.Amount, balance);
        return balance;
    }
}
