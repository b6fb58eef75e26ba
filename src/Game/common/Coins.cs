using Coaster.Engine;

namespace Coaster.Game.Common;

/// <summary>
/// The coin balance under "Amount": every credit and charge reads it, changes it and writes it back at once. A
/// credit stops at the top of the int range instead of wrapping into a negative balance. Labels that show the
/// balance follow the store's change notice, so every one on screen is right after any credit.
/// </summary>
public static class Coins
{
    public static int Balance(SaveStore saves) => saves.GetInt(SaveKeys.Amount);

    /// <summary>Adds coins (a negative amount takes them, down to the bottom of the range) and returns the new balance.</summary>
    public static int Credit(SaveStore saves, int amount)
    {
        var balance = (int)Math.Clamp((long)saves.GetInt(SaveKeys.Amount) + amount, int.MinValue, int.MaxValue);
        saves.SetInt(SaveKeys.Amount, balance);
        return balance;
    }

    /// <summary>Takes the price when the balance covers it (equal is enough); false, changing nothing, when it does not.</summary>
    public static bool TryCharge(SaveStore saves, int price)
    {
        if (price < 0) throw new ArgumentOutOfRangeException(nameof(price), price, "a price is never negative");
        var balance = saves.GetInt(SaveKeys.Amount);
        if (balance < price) return false;
        saves.SetInt(SaveKeys.Amount, balance - price);
        return true;
    }
}
