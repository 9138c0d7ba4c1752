using Turnfall.Engine.Logging;
using Turnfall.Engine.Templates;

namespace Turnfall.Game.App;

/// <summary>
/// Base of settings records that exist once and are found by their simple class name in the named-resource
/// store (<c>assets/settings/NAME.json</c>). A missing record is replaced, once, by an in-memory default with a
/// warning.
/// </summary>
public abstract class ScriptableSingleton<T> where T : ScriptableSingleton<T>, new()
{
    private static T? cachedInstance;
    private static bool _resetRegistered;

    protected static string FileName => typeof(T).Name;

    public static T Instance
    {
        get
        {
            if (cachedInstance is not null) return cachedInstance;
            cachedInstance = Load();
            if (cachedInstance is null)
            {
                GameServices.Log.Warning("No instance of " + FileName + " found, using default values");
                cachedInstance = new T();
            }
            cachedInstance.OnInstanceCreated();
            return cachedInstance;
        }
    }

    /// <summary>True when a record is cached or can be loaded; never makes a default, never warns.</summary>
    public static bool DoesInstanceExist
    {
        get
        {
            cachedInstance ??= Load();
            return cachedInstance is not null;
        }
    }

    protected virtual void OnInstanceCreated() { }

    /// <summary>Forgets the cached record (a new game in the same process, e.g. in tests).</summary>
    internal static void ResetCache() => cachedInstance = null;

    private static T? Load()
    {
        if (!_resetRegistered)
        {
            _resetRegistered = true;
            GameStatics.Register(ResetCache);
        }
        var runtime = GameServices.RuntimeOrNull;
        if (runtime is null) return null;
        try
        {
            return runtime.Assets.TryGet(typeof(T), FileName, out var found) ? found as T : null;
        }
        catch (TemplateException ex)
        {
            // A malformed record file is reported with its place; the caller then falls back to the defaults.
            runtime.Log.Once("record-unreadable|" + FileName, LogLevel.Error, $"the settings record {FileName} could not be read: {ex.Message}");
            return null;
        }
    }
}
