/*
 * Checks the arithmetic on the saved coin balance: a credit adds and stops at int.MaxValue, a
 * charge takes the price only when the balance covers it, and a negative price throws. Each test
 * makes its own SaveStore, so no balance carries over, and reads the stored value back besides
 * checking the call.
 */
using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Tests.Common;

public class CoinsTests
{
    /// <summary>
    /// A negative amount is applied as it stands, with no floor at zero: 0 and -300 leave -300.
    /// </summary>
    [Theory]
    [InlineData(250, 1000, 1250)]
    [InlineData(2147480000, 50000, int.MaxValue)] // stops at the top instead of wrapping negative
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(0, -300, -300)]
    public void ACreditAddsAndSaturates(int before, int amount, int after)
    {
        var saves = new SaveStore(new Log());
        saves.SetInt(SaveKeys.Amount, before);
        Assert.Equal(after, Coins.Credit(saves, amount));
        Assert.Equal(after, saves.GetInt(SaveKeys.Amount));
    }

    [Theory]
    [InlineData(500, 500, true, 0)]   // equal is enough
    [InlineData(499, 500, false, 499)]
    [InlineData(1000, 0, true, 1000)]
    public void AChargeIsRefusedOnlyWhenTheBalanceIsShort(int before, int price, bool taken, int after)
    {
        var saves = new SaveStore(new Log());
        saves.SetInt(SaveKeys.Amount, before);
        Assert.Equal(taken, Coins.TryCharge(saves, price));
        Assert.Equal(after, saves.GetInt(SaveKeys.Amount));
    }

    [Fact]
    public void ANegativePriceIsAMistakeNotAGift()
    {
        var saves = new SaveStore(new Log());
        Assert.Throws<ArgumentOutOfRangeException>(() => Coins.TryCharge(saves, -5));
        // Subtracting -5 would have left 5, so 0 shows that the throw comes before any write.
        Assert.Equal(0, saves.GetInt(SaveKeys.Amount));
    }
}
