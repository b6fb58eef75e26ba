using Coaster.Engine;
using Coaster.Game.Common;

namespace Coaster.Game.Tests.Common;

public class CoinsTests
{
    [Theory]
    [InlineData(0, 300, 300)]
    [InlineData(2147480000, 5000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void CreditsAddAndStopAtTheLargestBalance(int balance, int credit, int expected)
    {
        var saves = new World().Saves;
        saves.SetInt(SaveKeys.Amount, balance);
        Coins.Credit(saves, credit);
        Assert.Equal(expected, saves.GetInt(SaveKeys.Amount));
    }

    [Theory]
    [InlineData(1000, 1000, true, 0)]
    [InlineData(999, 1000, false, 999)]
    [InlineData(1200, 500, true, 700)]
    [InlineData(0, 0, true, 0)]
    public void AChargeTakesThePriceOrNothing(int balance, int price, bool charged, int left)
    {
        var saves = new World().Saves;
        saves.SetInt(SaveKeys.Amount, balance);
        Assert.Equal(charged, Coins.TryCharge(saves, price));
        Assert.Equal(left, saves.GetInt(SaveKeys.Amount));
    }
}
