using Turnfall.Engine.Storage;

namespace Turnfall.Game.App;

/// <summary>The current game's preference store (written at the end of a frame that changed it and at exit).</summary>
public static class GamePrefs
{
    private static PreferenceStore Store => GameContext.Current.Runtime.Preferences;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    /// <summary>The integer under <paramref name="key"/> within <paramref name="min"/>..<paramref name="max"/>; a
    /// value of another kind or out of range is reported once and falls back to <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue, int min, int max) => Store.GetInt(key, defaultValue, min, max);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.Has(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Flush() => Store.Flush();
}
