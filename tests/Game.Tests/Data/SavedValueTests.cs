/*
 * Checks a saved whole number that is held twice, as a cached value and as an entry in the
 * settings store. The Coins helper starts a test with a fresh world and a chosen amount, and the
 * test then reads both places to see which operations write through. Sums at the ends of the int
 * range and missing keys are covered as well.
 */
using Roarshambo.Game.data;

namespace Roarshambo.Game.Tests.Data;

public class SavedValueTests
{
    /// <summary>
    /// SaveData sets the start value before the test acts. The world goes back with the coins
    /// because the caller has to dispose it.
    /// </summary>
    private static (DataWorld World, DataSavedBasic Coins) Coins(int start)
    {
        var w = DataWorld.Create();
        var coins = w.Context.SavedCoins;
        coins.SaveData(start);
        return (w, coins);
    }

    /// <summary>
    /// The equal offer of 20 must not write, so the comparison is strict. In the last row 0 beats a
    /// cached -3, so a negative value can be replaced.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20, false)]
    [InlineData(20, 5, 20, false)]
    [InlineData(20, 21, 21, true)]
    [InlineData(-3, 0, 0, true)]
    public void CompareSaveDataWritesOnlyALargerValue(int cache, int offered, int expected, bool writes)
    {
        var (w, coins) = Coins(cache);
        using var _ = w;
        // A stray value behind the cache's back shows whether a write happened.
        w.Store.SetInt(coins.data_key, 999);

        coins.CompareSaveData(offered);

        coins.RequestDataValueInt().ShouldBe(expected);
        w.Store.GetInt(coins.data_key).ShouldBe(writes ? expected : 999);
    }

    [Fact]
    public void AReductionBelowZeroIsKeptInCacheAndStore()
    {
        var (w, coins) = Coins(20);
        using var _ = w;
        coins.ReduceDataValue(30);
        coins.RequestDataValueInt().ShouldBe(-10);
        w.Store.GetInt(coins.data_key).ShouldBe(-10);
        coins.RequestDataValueString().ShouldBe("-10");
    }

    [Fact]
    public void IncreaseWritesThroughAndStringHasNoGrouping()
    {
        var (w, coins) = Coins(0);
        using var _ = w;
        coins.RequestDataValueString().ShouldBe("0");
        coins.IncreaseDataValue(5000);
        coins.IncreaseDataValue(1_234_567);
        w.Store.GetInt(coins.data_key).ShouldBe(1_239_567);
        coins.RequestDataValueString().ShouldBe("1239567");
    }

    [Fact]
    public void CoinsSaturateInsteadOfWrappingRound()
    {
        // Adding 5000 to a value 10 below the maximum would wrap round to a negative number. The
        // sum must stop at int.MaxValue, and the subtraction further down at int.MinValue.
        var (w, coins) = Coins(int.MaxValue - 10);
        using var _ = w;
        coins.IncreaseDataValue(5000);
        coins.RequestDataValueInt().ShouldBe(int.MaxValue);
        coins.SaveData(int.MinValue + 1);
        coins.ReduceDataValue(5);
        w.Store.GetInt(coins.data_key).ShouldBe(int.MinValue);
    }

    [Fact]
    public void LoadDataReadsAMissingKeyAsZeroWithoutWriting()
    {
        using var w = DataWorld.Create();
        var value = new DataSavedBasic { data_key = "not_there", Store = w.Store };
        // Saving 5 and then deleting the key leaves the 5 in the cache alone, so the 0 that
        // follows must come from LoadData and not from a fresh object.
        value.SaveData(5);
        w.Store.DeleteKey("not_there");
        value.LoadData();
        value.RequestDataValueInt().ShouldBe(0);
        w.Store.HasKey("not_there").ShouldBeFalse();

        // CheckData covers both cases: it creates a key that is missing, and it loads one that
        // exists, here the 41 put straight into the store.
        value.CheckData();
        w.Store.HasKey("not_there").ShouldBeTrue();
        w.Store.SetInt("not_there", 41);
        value.CheckData();
        value.RequestDataValueInt().ShouldBe(41);
    }
}
