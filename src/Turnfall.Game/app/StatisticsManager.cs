namespace Turnfall.Game.App;

/// <summary>
/// The player's progress, kept only in the preference store (no copy here): the level index to play (from
/// 0), the coin count and the first-session flag. Setting a different value stores it and then raises the
/// matching event; setting the same value does nothing. The level index and the coins stay within
/// 0..<see cref="MaxLevelNumber"/> and 0..<see cref="MaxCoins"/>: a value set beyond is held at the bound (so
/// "one more" at the top changes nothing instead of wrapping negative), and a stored value of the wrong kind or
/// out of range is reported once and reads as 0.
/// </summary>
public sealed class StatisticsManager : Singleton<StatisticsManager>
{
    public const string CurrentLevelNumberKey = "CurrentLevelNumber";
    public const string CoinsCountKey = "CoinsCount";
    public const string IsFirstSessionKey = "IsFirstSession";

    /// <summary>Highest level index kept; far past any catalogue, and low enough that adding 1 never overflows.</summary>
    public const int MaxLevelNumber = 999_999;

    /// <summary>Highest coin count kept; adding any reward the balance allows stays below the integer limit.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>Raised with the new level number after it is stored (the current game's event).</summary>
    public static event Action<int>? OnLevelChanged
    {
        add => GameEvents.For(value).LevelChanged.Add(value);
        remove => GameEvents.For(value).LevelChanged.Remove(value);
    }

    /// <summary>Raised with the new coin count after it is stored (the current game's event).</summary>
    public static event Action<int>? OnCoinsChanged
    {
        add => GameEvents.For(value).CoinsChanged.Add(value);
        remove => GameEvents.For(value).CoinsChanged.Remove(value);
    }

    // This manager's own game's store, whichever game is current on the calling thread.
    private Turnfall.Engine.Storage.PreferenceStore Store => Runtime.Preferences;

    public int CurrentLevelNumber
    {
        get => Store.GetInt(CurrentLevelNumberKey, 0, 0, MaxLevelNumber);
        set
        {
            value = Math.Clamp(value, 0, MaxLevelNumber);
            if (value == CurrentLevelNumber) return;
            Store.SetInt(CurrentLevelNumberKey, value);
            GameEvents.Raise(GameContext.Of(this).Events.LevelChanged, value);
        }
    }

    public int CoinsCount
    {
        get => Store.GetInt(CoinsCountKey, 0, 0, MaxCoins);
        set
        {
            value = Math.Clamp(value, 0, MaxCoins);
            if (value == CoinsCount) return;
            Store.SetInt(CoinsCountKey, value);
            GameEvents.Raise(GameContext.Of(this).Events.CoinsChanged, value);
        }
    }

    /// <summary>The 1-based number players see and analytics reports.</summary>
    public int DisplayedLevel => CurrentLevelNumber + 1;

    /// <summary>True while the stored flag is 0 or absent; stores 0 for true and 1 for false, raising nothing.</summary>
    public bool IsFirstSession
    {
        get => Store.GetInt(IsFirstSessionKey, 0) == 0;
        set => Store.SetInt(IsFirstSessionKey, value ? 0 : 1);
    }

    // ---------------------------------------------------------------- best stars

    /// <summary>Prefix of the per-level best-star keys: "BestStars.4" holds the best of level index 4 (shown as 5).</summary>
    public const string BestStarsKeyPrefix = "BestStars.";

    /// <summary>The most stars a level can record; a larger stored value reads as this.</summary>
    public const int MaxStars = 3;

    /// <summary>The preference key of level index <paramref name="levelIndex"/>'s best stars.</summary>
    public static string BestStarsKey(int levelIndex) =>
        (uint)levelIndex < (uint)BestStarsKeys.Length
            ? BestStarsKeys[levelIndex]
            : BestStarsKeyPrefix + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Made once, so that reading or recording a win's stars builds no key string during play. Made in the type's
    // initialiser, which (being written out) runs when the manager is created at start-up, not at the first win.
    private static readonly string[] BestStarsKeys;

    static StatisticsManager() => BestStarsKeys = MakeBestStarsKeys(256);

    private static string[] MakeBestStarsKeys(int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = BestStarsKeyPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>The most stars ever earned on level index <paramref name="levelIndex"/> (0 if never won), 0..<see cref="MaxStars"/>.</summary>
    public int GetBestStars(int levelIndex) =>
        levelIndex < 0 ? 0 : Math.Clamp(Store.GetInt(BestStarsKey(levelIndex), 0), 0, MaxStars);

    /// <summary>Records a win of level index <paramref name="levelIndex"/> with <paramref name="stars"/> stars (clamped to
    /// 0..<see cref="MaxStars"/>); the best is stored only when it rises, so it never goes down. Returns whether it rose.</summary>
    public bool RecordStars(int levelIndex, int stars)
    {
        if (levelIndex < 0) return false;
        stars = Math.Clamp(stars, 0, MaxStars);
        if (stars <= GetBestStars(levelIndex)) return false;
        Store.SetInt(BestStarsKey(levelIndex), stars);
        return true;
    }

    /// <summary>Best stars summed over the levels reached so far (index 0 to <see cref="CurrentLevelNumber"/>).</summary>
    public int TotalStars
    {
        get
        {
            // Walks the stored keys rather than every index, so a huge saved level number costs nothing.
            int total = 0;
            int last = CurrentLevelNumber;
            foreach (string key in Store.Keys)
            {
                if (!key.StartsWith(BestStarsKeyPrefix, StringComparison.Ordinal)) continue;
                if (!int.TryParse(key.AsSpan(BestStarsKeyPrefix.Length), System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out int index) || index > last || key != BestStarsKey(index)) continue;
                total += GetBestStars(index);
            }
            return total;
        }
    }
}
