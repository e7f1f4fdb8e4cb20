/*
 * Holds the game's balance numbers as constants and lookup tables, with static formulas that turn
 * them into weapon stats, prices and enemy counts. Weapon formulas take a table entry by
 * zero-based index and adjust it by level. Enemy counts instead pick a band from the game level,
 * and some draw within it from the caller's random source. Nothing is cached, and no argument is
 * clamped: an index outside its table throws.
 */
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using System.Numerics;

namespace Quillbee.Core;

/// <summary>
/// Balance constants, tables and formulas. The game's behaviour rests on <see cref="MAX_LEVEL"/>,
/// <see cref="REWARD_COIN"/> and <see cref="REWARD_GEM"/>; the rest is kept whole for the designers.
/// </summary>
public static class GameSettings
{
    public const int MAX_LEVEL = 5;
    public const string SCORE_ID_KILLS = "";
    public const string SCORE_ID_COINS = "";
    public const int REWARD_COIN = 300;
    public const int REWARD_GEM = 100;
    public const int WINS_CHEST_TIME_STAMP = 5;
    public const float REMOVE_ADS_MONEY = 5.99f;
    public const int BUY_GEMS = 50;
    public const float BUY_GEM_MONEY = 3.99f;
    public const int BUY_COINS = 100;
    public const float BUY_COIN_MONEY = 3.99f;
    public const float FIRE_ANIM_OFFSET_TIME = 0.2f;
    public const int UNLOCK_CELL_COIN = 300;
    public const int BASE_HEALTH = 1000;

    /// <summary>
    /// In these tables readonly fixes the array reference, not the elements; a write to an element
    /// would be seen by every later reader.
    /// </summary>
    public static readonly int[] WINS_CHEST_REWARD_GEMS = [100, 200];
    public static readonly int[] WINS_CHEST_REWARD_COINS = [400, 600];
    public static readonly Rect[] PLAYER_ATTACK_RECTS = [new(-5, 20, 10, 30), new(-5, -15, 10, 30)];
    public static readonly Vector3[] INIT_TARGET_DISTANCES = [new(0, 0, 50), new(0, 0, 20)];
    public static readonly int[] WEAPON_UNLOCK_PRICES = [0, 200, 350, 400, 450, 500, 550, 600, 650, 700, 750, 800, 850];
    public static readonly int[] WEAPON_BUY_PRICES = [5, 8, 11, 14, 17, 20, 23, 26, 29, 32, 35];
    public static readonly int[] ENEMY_DIE_COINS = [10, 15, 20, 25, 30, 35, 40, 45, 50, 55];
    public static readonly int[] ENEMY_DIE_ENERGYS = [4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30];

    private static readonly int[] WEAPON_HEALTHS = [30, 60, 90, 120, 150, 180, 210, 240, 270, 300];
    private static readonly int[] WEAPON_DAMAGES = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100];
    /// <summary>
    /// Fire rates and accuracies have six entries against ten for health and damage, so only
    /// indices 0 to 5 work in all four stat formulas.
    /// </summary>
    private static readonly float[] WEAPON_FIRE_RATES = [0.9f, 1.0f, 1.0f, 0.8f, 0.8f, 0.7f];
    private static readonly int[] WEAPON_ACCURACIES = [10, 15, 15, 9, 9, 8];
    private static readonly int[] HEALTH_UPGRADE_PRICES = [30, 60, 100, 150, 210, 280, 360, 450, 550, 650, 750, 850, 950];
    private static readonly int[] DAMAGE_UPGRADE_PRICES = [40, 80, 130, 190, 260, 340, 430, 530, 630, 730, 830, 930, 1030];
    private static readonly int[] FIRE_RATE_AND_ACCURACY_UPGRADE_PRICES = [20, 40, 70, 110, 160, 220, 290, 370, 460, 560, 650, 750, 850, 950];

    /// <summary>
    /// Valid for 0 to 10, the indices of the buy-price table; 3 gives 2 * 14 = 28.
    /// </summary>
    public static int GetLevelEnergy(int weaponEnableNum) => 2 * WEAPON_BUY_PRICES[weaponEnableNum];

    /// <summary>
    /// Level 0 yields the table value and each level adds 7% of it, not compounded. The cast drops
    /// the fraction: index 0 at level 1 is 32.1, returned as 32.
    /// </summary>
    public static int GetWeaponHealth(int index, int lv) => (int)((lv * 0.07f + 1f) * WEAPON_HEALTHS[index]);

    /// <summary>
    /// Grows by 20% of the table value per level, so index 0 at level 1 gives 12.
    /// </summary>
    public static int GetWeaponDamage(int index, int lv) => (int)((lv * 0.2f + 1f) * WEAPON_DAMAGES[index]);

    /// <summary>
    /// Falls by 0.05 per level from 0.2 above the table value, so level 4 is back at about the
    /// table value: 0.9 for index 0.
    /// </summary>
    public static float GetWeaponFireRate(int index, int lv) => WEAPON_FIRE_RATES[index] + lv * -0.05f + 0.2f;

    public static int GetWeaponAccuracy(int index, int lv) => WEAPON_ACCURACIES[index] + 3 * lv;

    /// <summary>
    /// The index chooses the base price and the level adds a flat 5 each: index 0 at level 3 costs
    /// 30 + 15 = 45.
    /// </summary>
    public static int GetWeaponHealthUpgradePrice(int index, int lv) => HEALTH_UPGRADE_PRICES[index] + 5 * lv;

    public static int GetWeaponDamageUpgradePrice(int index, int lv) => DAMAGE_UPGRADE_PRICES[index] + 5 * lv;

    public static int GetWeaponFireRateUpgradePrice(int index, int lv) => FIRE_RATE_AND_ACCURACY_UPGRADE_PRICES[index] + 5 * lv;

    /// <summary>
    /// Reads the same table as the fire-rate price, so editing an entry moves both.
    /// </summary>
    public static int GetWeaponAccuracyUpgradePrice(int index, int lv) => FIRE_RATE_AND_ACCURACY_UPGRADE_PRICES[index] + 5 * lv;

    /// <summary>
    /// Arms are tested from the top, so each lower bound ends where the arm above begins: level 8
    /// gives 3 or 4. Below level 2 nothing is drawn and the random sequence does not advance.
    /// </summary>
    public static int GetDefensiveWaveEnemyCount(int gameLevel, RandomSource random) => gameLevel switch
    {
        >= 31 => RandomRange(random, 6, 7),
        >= 21 => RandomRange(random, 5, 6),
        >= 11 => RandomRange(random, 4, 5),
        >= 6 => RandomRange(random, 3, 4),
        >= 2 => RandomRange(random, 2, 3),
        _ => 2,
    };

    /// <summary>
    /// Stays at or below the smallest wave count for the same level; keep that in mind when
    /// changing either set of bands.
    /// </summary>
    public static int GetDefensiveMinEnemyCount(int gameLevel) => gameLevel switch
    {
        >= 11 => 3,
        >= 2 => 2,
        _ => 1,
    };

    /// <summary>
    /// Neighbouring bands meet at their ends (15 to 20, then 20 to 25), so a higher band never
    /// gives fewer enemies. Draws start at level 6.
    /// </summary>
    public static int GetDefensiveEnemyCount(int gameLevel, RandomSource random) => gameLevel switch
    {
        >= 31 => RandomRange(random, 30, 49),
        >= 21 => RandomRange(random, 25, 30),
        >= 11 => RandomRange(random, 20, 25),
        >= 6 => RandomRange(random, 15, 20),
        >= 3 => 15,
        >= 1 => 8,
        _ => 5,
    };

    /// <summary>
    /// Fixed up to level 5 and drawn from level 6, so repeated calls at level 12 can return
    /// anything from 6 to 9.
    /// </summary>
    public static int GetBattleEenemyCount(int gameLevel, RandomSource random) => gameLevel switch
    {
        >= 31 => RandomRange(random, 16, 20),
        >= 21 => RandomRange(random, 10, 16),
        >= 11 => RandomRange(random, 6, 9),
        >= 6 => RandomRange(random, 4, 6),
        >= 3 => 4,
        >= 1 => 3,
        _ => 2,
    };

    /// <summary>Uniform over <paramref name="min"/> to <paramref name="max"/>, both included, from the runtime's seeded random numbers.</summary>
    private static int RandomRange(RandomSource random, int min, int max) => random.Range(min, max + 1);
}
