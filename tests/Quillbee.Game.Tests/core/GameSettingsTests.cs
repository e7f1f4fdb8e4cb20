/*
 * Pins the balance numbers in GameSettings: weapon values, upgrade prices and enemy counts per
 * level. The formulas are static and need no game. The enemy counts draw from a random source
 * passed in by the caller, so the tests use fixed seeds to get the same draws on every run.
 */
using Quillbee.Engine;
using Quillbee.Core;

namespace Quillbee.Game.Tests.Core;

public sealed class GameSettingsTests
{
    [Fact]
    public void The_weapon_formulas_truncate_32_bit_results()
    {
        Assert.Equal(32, GameSettings.GetWeaponHealth(0, 1)); // 1.07 x 30 = 32.1
        Assert.Equal(300, GameSettings.GetWeaponHealth(9, 0));
        Assert.Equal(200, GameSettings.GetWeaponDamage(9, 5));
        Assert.Equal(12, GameSettings.GetWeaponDamage(0, 1));
        // Fire rates stay fractional, unlike the whole numbers around them, and are compared to 5
        // decimal places.
        Assert.Equal(0.8f, GameSettings.GetWeaponFireRate(5, 2), 5);
        Assert.Equal(1.1f, GameSettings.GetWeaponFireRate(0, 0), 5);
        Assert.Equal(16, GameSettings.GetWeaponAccuracy(0, 2));
        Assert.Equal(70, GameSettings.GetLevelEnergy(10));
        Assert.Equal(10, GameSettings.GetLevelEnergy(0));
    }

    [Fact]
    public void Upgrade_prices_add_five_per_level_and_accuracy_shares_the_fire_rate_table()
    {
        Assert.Equal(30, GameSettings.GetWeaponHealthUpgradePrice(0, 0));
        // Level 2 adds 2 x 5 to a base of 950. In the same way 1035 below is 1030 + 5 and 965 is
        // 950 + 15.
        Assert.Equal(960, GameSettings.GetWeaponHealthUpgradePrice(12, 2));
        Assert.Equal(1035, GameSettings.GetWeaponDamageUpgradePrice(12, 1));
        Assert.Equal(965, GameSettings.GetWeaponFireRateUpgradePrice(13, 3));
        for (var i = 0; i < 14; i++)
        for (var lv = 0; lv < 4; lv++)
            Assert.Equal(GameSettings.GetWeaponFireRateUpgradePrice(i, lv), GameSettings.GetWeaponAccuracyUpgradePrice(i, lv));
    }

    /// <summary>
    /// The levels stand on both sides of the band edges 0/1, 1/2, 2/3, 5/6, 10/11 and 30/31. Levels
    /// below 1 share the lowest band and the top band has no upper end, as -3 and 500 show. After
    /// the level come the ends of the wave range, the fixed minimum, and the ends of the defensive
    /// and battle ranges.
    /// </summary>
    [Theory]
    [InlineData(-3, 2, 2, 1, 5, 5, 2, 2)]
    [InlineData(0, 2, 2, 1, 5, 5, 2, 2)]
    [InlineData(1, 2, 2, 1, 8, 8, 3, 3)]
    [InlineData(2, 2, 3, 2, 8, 8, 3, 3)]
    [InlineData(3, 2, 3, 2, 15, 15, 4, 4)]
    [InlineData(5, 2, 3, 2, 15, 15, 4, 4)]
    [InlineData(6, 3, 4, 2, 15, 20, 4, 6)]
    [InlineData(10, 3, 4, 2, 15, 20, 4, 6)]
    [InlineData(11, 4, 5, 3, 20, 25, 6, 9)]
    [InlineData(21, 5, 6, 3, 25, 30, 10, 16)]
    [InlineData(30, 5, 6, 3, 25, 30, 10, 16)]
    [InlineData(31, 6, 7, 3, 30, 49, 16, 20)]
    [InlineData(500, 6, 7, 3, 30, 49, 16, 20)]
    public void Enemy_counts_follow_the_level_bands(int level, int waveMin, int waveMax, int min, int defMin, int defMax, int battleMin, int battleMax)
    {
        Assert.Equal(min, GameSettings.GetDefensiveMinEnemyCount(level));
        var waves = new HashSet<int>();
        var defensive = new HashSet<int>();
        var battle = new HashSet<int>();
        // The fixed seed makes the draws repeatable. The widest range, 30 to 49, has 20 values, so
        // 400 draws leave ample room to hit both of its ends.
        var random = new RandomSource(1);
        for (var i = 0; i < 400; i++)
        {
            waves.Add(GameSettings.GetDefensiveWaveEnemyCount(level, random));
            defensive.Add(GameSettings.GetDefensiveEnemyCount(level, random));
            battle.Add(GameSettings.GetBattleEenemyCount(level, random));
        }
        // Both ends of every random range are reached, and nothing outside it.
        Assert.Equal((waveMin, waveMax), (waves.Min(), waves.Max()));
        Assert.Equal((defMin, defMax), (defensive.Min(), defensive.Max()));
        Assert.Equal((battleMin, battleMax), (battle.Min(), battle.Max()));
    }

    [Fact]
    public void Enemy_counts_come_from_the_runtime_s_seeded_random_numbers()
    {
        int[] Counts(int seed)
        {
            // A new runtime for each call starts the sequence afresh, so two calls with one seed
            // must agree.
            var random = new HeadlessHost(seed: seed).Runtime.Time.Random;
            // Level 31 has the widest range, 30 to 49, so 20 draws from two different seeds can
            // hardly come out the same.
            return Enumerable.Range(0, 20).Select(_ => GameSettings.GetDefensiveEnemyCount(31, random)).ToArray();
        }
        Assert.Equal(Counts(7), Counts(7));
        Assert.NotEqual(Counts(7), Counts(8));
    }
}
