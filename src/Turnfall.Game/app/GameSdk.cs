using Turnfall.Sdk;
using Turnfall.Sdk.Analytics;
using Turnfall.Sdk.Haptics;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.App;

/// <summary>The outside services of the running game (analytics, haptics, ads, attribution, social, debug console).</summary>
public static class GameSdk
{
    private static SdkServices? _services;

    public static SdkServices Services => _services ?? throw new InvalidOperationException("the outside services have not been set up");

    public static SdkServices? ServicesOrNull => _services;

    public static IAnalytics Analytics => Services.Analytics;

    public static IHaptics Haptics => Services.Haptics;

    internal static void Attach(SdkServices services) => _services = services;

    internal static void Detach() => _services = null;

    /// <summary>Builds an SDK log that writes to the engine's log at the same levels.</summary>
    public static ISdkLog LogFor(Turnfall.Engine.Logging.Log log) =>
        new SdkLog((level, text) => log.Write((Turnfall.Engine.Logging.LogLevel)level, text));
}
