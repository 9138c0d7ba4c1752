using Turnfall.Engine.Templates;
using Turnfall.Sdk;
using Turnfall.Sdk.Attribution;

namespace Turnfall.Game.App;

/// <summary>
/// The first manager of the main scene: sets the frame rate, creates the preloaded managers from their
/// templates in list order (each registers itself while it is being created) and announces the start.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>Frames per second the window aims for.</summary>
    public const int TargetFrameRate = 60;

    public List<Template> preloadedManagers = new();

    /// <summary>Raised once, after every preloaded manager exists (the current game's event).</summary>
    public static event Action? OnGameStarted
    {
        add => GameEvents.For(value).GameStarted.Add(value);
        remove => GameEvents.For(value).GameStarted.Remove(value);
    }

    /// <summary>
    /// The start-up hook: runs once before the main scene loads. Initialises the social platform (if it is not
    /// yet), analytics, install attribution and ad mediation, then logs "Plugins inited".
    /// </summary>
    /// <param name="deviceId">The device's unique identifier, given to ad mediation as the user identifier.</param>
    public static void OnGameStart(SdkServices sdk, string deviceId)
    {
        if (!sdk.Social.IsInitialized) sdk.Social.Initialize();
        sdk.Analytics.Initialize();
        InitAttribution(sdk, sdk.Settings.AttributionToken ?? "");
        sdk.Ads.SetSdkKey(sdk.Settings.AdsSdkKey ?? "");
        sdk.Ads.SetUserId(deviceId);
        sdk.Ads.SetVerboseLogging(true);
        sdk.Ads.Initialize();
        GameServices.Log.Message("Plugins inited");
    }

    private static void InitAttribution(SdkServices sdk, string appToken)
    {
        var config = new AttributionConfig(appToken, AttributionEnvironment.Production)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = true,
        };
        var host = GameServices.Runtime.CreateObject("Attribution").AddComponent<AttributionHost>();
        host.Attribution = sdk.Attribution;
        sdk.Attribution.Start(config);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Runtime.TargetFrameRate = TargetFrameRate;
        SpawnManagers();
        Log.Message("Spawn managers");
        StartGame();
    }

    private void SpawnManagers()
    {
        foreach (var template in preloadedManagers)
        {
            try { template.Instantiate(SceneObject); }
            catch (TemplateException ex) { Log.Error($"manager template '{template.Name}' failed to load: {ex.Message}"); }
        }
    }

    private void StartGame()
    {
        GameEvents.Raise(GameContext.Of(this).Events.GameStarted);
        Log.Message("StartGame()");
    }
}
