using Coaster.Engine;

namespace Coaster.Game.Common;

/// <summary>
/// The coin balance under <see cref="SaveKeys.Amount"/>. Every credit and charge goes through here: a credit stops at
/// the largest balance instead of wrapping negative, and a charge is refused when the balance is below the price
/// (equal is enough). Labels that show the balance follow the store by themselves.
/// </summary>
public static class Coins
{
    public static void Credit(SaveStore saves, int n) => CoinBalance.Credit(saves, n);

    /// <summary>Takes the price from the balance and returns true, or changes nothing and returns false when it is short.</summary>
    public static bool TryCharge(SaveStore saves, int price)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        var balance = saves.GetInt(SaveKeys.Amount);
        if (balance < price) return false;
        saves.SetInt(SaveKeys.Amount, balance - price);
        return true;
    }
}
