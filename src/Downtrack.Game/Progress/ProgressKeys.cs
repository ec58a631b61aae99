namespace Downtrack.Game;

/// <summary>One persistent key: its name in the settings store, the value a reader gets while it is absent, and what it means.</summary>
public readonly record struct ProgressKey(string Name, int Default, string Meaning);

/// <summary>
/// Every key of the game's progress in the settings store, by its literal name, with its default (the player's
/// own settings beside them are <see cref="PlayerSettings.All"/>). Components read and
/// write the engine's store with these names directly (read with default, write, presence query, save, erase-all);
/// the store keeps 32-bit signed integers, names are case-sensitive, and a stored 0 reads as 0, not as absent.
/// Only level completion and a granted video reward save at once; every other write reaches the disk with the
/// next save, which a normal exit makes.
/// </summary>
public static class ProgressKeys
{
    /// <summary>The value of every key while it is absent.</summary>
    public const int Absent = 0;

    // Progress, coins and racers.
    public const string TotalCoins = "TotalCoins";
    public const string AddMissionCoins = "AddMissionCoins";
    public const string level = "level";
    public const string PurchasedPrefix = "isPlayer";
    public const string PurchasedSuffix = "Purchased";
    /// <summary>Racer 0 is free and has no key; racers 1 to 8 have one each.</summary>
    public const int FirstBoughtRacer = 1;
    public const int LastBoughtRacer = 8;

    // Missions (only the missions component writes and reads these).
    public const string startDailes = "startDailes";
    public const string Mission = "Mission";
    public const string MissionCoinsCount = "MissionCoinsCount";
    public const string MissionMagnetPowerCount = "MissionMagnetPowerCount";
    public const string MissionJumpCount = "MissionJumpCount";
    public const string MissionFlyPowerCount = "MissionFlyPowerCount";
    public const string MissionDestroyBarrelCount = "MissionDestroyBarrelCount";
    public const string MissionDestroyPotsCount = "MissionDestroyPotsCount";
    public const string MissionJumpPowerCount = "MissionJumpPowerCount";
    public const string Mission2XPowerCount = "Mission2XPowerCount";
    public const string MissionRollSlideCount = "MissionRoll/SlideCount";

    private static readonly string[] PurchasedKeys = BuildPurchasedKeys();

    /// <summary>
    /// The purchase flag of racer <paramref name="racer"/>: "isPlayer" + the index in decimal + "Purchased"
    /// ("isPlayer3Purchased"). The eight racers that can be bought have their names made once, so a menu that
    /// asks every frame allocates nothing.
    /// </summary>
    public static string Purchased(int racer) =>
        racer is >= FirstBoughtRacer and <= LastBoughtRacer
            ? PurchasedKeys[racer - FirstBoughtRacer]
            : PurchasedPrefix + racer.ToString(System.Globalization.CultureInfo.InvariantCulture) + PurchasedSuffix;

    /// <summary>Every key, in the order the game's design lists them.</summary>
    public static readonly IReadOnlyList<ProgressKey> All = BuildAll();

    private static string[] BuildPurchasedKeys()
    {
        var keys = new string[LastBoughtRacer - FirstBoughtRacer + 1];
        for (int i = 0; i < keys.Length; i++)
            keys[i] = PurchasedPrefix + (i + FirstBoughtRacer).ToString(System.Globalization.CultureInfo.InvariantCulture) + PurchasedSuffix;
        return keys;
    }

    private static ProgressKey[] BuildAll()
    {
        var all = new List<ProgressKey>
        {
            new(TotalCoins, Absent, "coins in the wallet"),
            new(AddMissionCoins, Absent, "reward of the mission stage completed last; replaced, never summed"),
            new(level, Absent, "zero-based index of the level to race next"),
        };
        for (int racer = FirstBoughtRacer; racer <= LastBoughtRacer; racer++)
            all.Add(new(Purchased(racer), Absent, $"1 once racer {racer} has been bought"));
        all.Add(new(startDailes, Absent, "the mission setup has run (0 or less: not yet)"));
        all.Add(new(Mission, Absent, "current mission stage, 1 to 10; 11 after the tenth"));
        all.Add(new(MissionCoinsCount, Absent, "remaining count of the coins row"));
        all.Add(new(MissionMagnetPowerCount, Absent, "remaining count of the magnet row"));
        all.Add(new(MissionJumpCount, Absent, "remaining count of the jump row"));
        all.Add(new(MissionFlyPowerCount, Absent, "remaining count of the jet pack row"));
        all.Add(new(MissionDestroyBarrelCount, Absent, "remaining count of the barrel row"));
        all.Add(new(MissionDestroyPotsCount, Absent, "remaining count of the pots row"));
        all.Add(new(MissionJumpPowerCount, Absent, "remaining count of the jump power row"));
        all.Add(new(Mission2XPowerCount, Absent, "remaining count of the 2X power row"));
        all.Add(new(MissionRollSlideCount, Absent, "remaining count of the roll/slide row"));
        return all.ToArray();
    }
}
