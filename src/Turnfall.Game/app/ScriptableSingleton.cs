using Turnfall.Engine.Logging;
using Turnfall.Engine.Templates;

namespace Turnfall.Game.App;

/// <summary>
/// Base of settings records that exist once per game and are found by their simple class name in the
/// named-resource store (<c>assets/settings/NAME.json</c>). A missing record is replaced, once, by an in-memory
/// default with a warning. The record found or made is cached in the current game's context.
/// </summary>
public abstract class ScriptableSingleton<T> where T : ScriptableSingleton<T>, new()
{
    protected static string FileName => typeof(T).Name;

    public static T Instance
    {
        get
        {
            var context = GameContext.Current;
            var cachedInstance = context.CachedRecord<T>();
            if (cachedInstance is not null) return cachedInstance;
            cachedInstance = Load(context);
            if (cachedInstance is null)
            {
                context.Log.Warning("No instance of " + FileName + " found, using default values");
                cachedInstance = new T();
            }
            context.CacheRecord(cachedInstance);
            cachedInstance.OnInstanceCreated();
            return cachedInstance;
        }
    }

    /// <summary>True when a record is cached or can be loaded; never makes a default, never warns.</summary>
    public static bool DoesInstanceExist
    {
        get
        {
            var context = GameContext.Current;
            if (context.CachedRecord<T>() is not null) return true;
            var loaded = Load(context);
            if (loaded is null) return false;
            context.CacheRecord(loaded);
            return true;
        }
    }

    protected virtual void OnInstanceCreated() { }

    private static T? Load(GameContext context)
    {
        var runtime = context.Runtime;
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
