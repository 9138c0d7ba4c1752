using Turnfall.Sdk;
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Haptics;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.App;

/// <summary>The current game's outside services (analytics, haptics, ads, attribution, social, debug console).</summary>
public static class GameSdk
{
    public static SdkServices Services => GameContext.Current.Sdk;

    public static SdkServices? ServicesOrNull => GameContext.CurrentOrNull?.SdkOrNull;

    public static IAnalytics Analytics => Services.Analytics;

    public static IHaptics Haptics => Services.Haptics;

    /// <summary>Builds an SDK log that writes to the engine's log at the same levels.</summary>
    public static ISdkLog LogFor(Turnfall.Engine.Logging.Log log) =>
        new SdkLog((level, text) => log.Write((Turnfall.Engine.Logging.LogLevel)level, text),
            (level, text) => log.Write((Turnfall.Engine.Logging.LogLevel)level, text));
}
