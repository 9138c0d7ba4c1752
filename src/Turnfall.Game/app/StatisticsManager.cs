namespace Turnfall.Game.App;

/// <summary>
/// The player's progress, kept only in the preference store (no copy here): the level index to play (from
/// 0), the coin count and the first-session flag. Setting a different value stores it and then raises the
/// matching event; setting the same value does nothing.
/// </summary>
public sealed class StatisticsManager : Singleton<StatisticsManager>
{
    public const string CurrentLevelNumberKey = "CurrentLevelNumber";
    public const string CoinsCountKey = "CoinsCount";
    public const string IsFirstSessionKey = "IsFirstSession";

    /// <summary>Raised with the new level number after it is stored (the current game's event).</summary>
    public static event Action<int>? OnLevelChanged
    {
        add => GameEvents.For(value).LevelChanged += value;
        remove => GameEvents.For(value).LevelChanged -= value;
    }

    /// <summary>Raised with the new coin count after it is stored (the current game's event).</summary>
    public static event Action<int>? OnCoinsChanged
    {
        add => GameEvents.For(value).CoinsChanged += value;
        remove => GameEvents.For(value).CoinsChanged -= value;
    }

    // This manager's own game's store, whichever game is current on the calling thread.
    private Turnfall.Engine.Storage.PreferenceStore Store => Runtime.Preferences;

    public int CurrentLevelNumber
    {
        get => Store.GetInt(CurrentLevelNumberKey, 0);
        set
        {
            if (value == CurrentLevelNumber) return;
            Store.SetInt(CurrentLevelNumberKey, value);
            GameContext.Of(this).Events.LevelChanged?.Invoke(value);
        }
    }

    public int CoinsCount
    {
        get => Store.GetInt(CoinsCountKey, 0);
        set
        {
            if (value == CoinsCount) return;
            Store.SetInt(CoinsCountKey, value);
            GameContext.Of(this).Events.CoinsChanged?.Invoke(value);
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
}
