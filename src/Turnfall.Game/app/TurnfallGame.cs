using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Sdk;
using Turnfall.Sdk.Configuration;

namespace Turnfall.Game.App;

/// <summary>
/// One running game: the runtime with the designer data wired in (templates, settings records, materials,
/// sprites, curves and clips), the outside services, the start-up hook and the main scene. The host (the
/// window or the headless host) drives its frames; the game never knows which.
/// </summary>
public sealed class TurnfallGame : IDisposable
{
    private static TurnfallGame? _current;
    private bool _disposed;

    private TurnfallGame(GameRuntime runtime, TemplateLibrary templates, SdkServices sdk, bool ownsSdk)
    {
        Runtime = runtime;
        Templates = templates;
        Sdk = sdk;
        _ownsSdk = ownsSdk;
    }

    private readonly bool _ownsSdk;

    public GameRuntime Runtime { get; }

    public TemplateLibrary Templates { get; }

    public SdkServices Sdk { get; }

    /// <summary>The main scene's root once <see cref="Start"/> has loaded it.</summary>
    public SceneObject? MainScene { get; private set; }

    /// <summary>
    /// Builds the game and runs start-up: the start-up hook (outside services, "Plugins inited"), then the main
    /// scene, whose game manager creates the managers and announces the start. The level starts on the level
    /// manager's first frame. A main scene that fails to load is logged as an error naming the file and the
    /// place; the runtime is still returned so the caller can report it.
    /// </summary>
    public static TurnfallGame Start(GameOptions options)
    {
        _current?.Dispose();
        GameStatics.ResetAll();
        var log = options.Log ?? new Log();
        var runtime = new GameRuntime(new RuntimeOptions { Log = log, DataDirectory = options.DataDirectory, WallClock = options.WallClock });
        runtime.Assets.Paths = new AssetPaths(options.AssetsRoot);
        GameServices.Attach(runtime);
        GameRandom.Seed(options.Seed);

        var templates = new TemplateLibrary(runtime, options.AssetsRoot);
        RegisterRecords(templates.Records);
        MaterialLoader.Register(runtime.Assets);
        UiSprites.RegisterAll(runtime.Assets);
        // Read and parsed once here, so that nothing is read from the disk during play.
        MaterialLoader.PreloadAll(runtime.Assets);
        AnimationAssets.PreloadAll(runtime.Assets);

        bool ownsSdk = options.Sdk is null;
        var sdk = options.Sdk ?? CreateSdk(options, log, templates.Paths);
        log.RegisterSecret(sdk.Settings.AttributionToken);
        log.RegisterSecret(sdk.Settings.AdsSdkKey);
        GameSdk.Attach(sdk);
        runtime.FrameEnded += () => sdk.Ads.Update(runtime.Clock.RealDeltaTime);

        var game = new TurnfallGame(runtime, templates, sdk, ownsSdk);
        _current = game;
        GameManager.OnGameStart(sdk, options.DeviceId);
        try
        {
            game.MainScene = templates.Instantiate(options.MainScene);
        }
        catch (TemplateException ex)
        {
            log.Error($"the main scene could not be loaded: {ex.Message}");
        }
        return game;
    }

    /// <summary>The settings record types looked up by class name or referenced from templates.</summary>
    private static void RegisterRecords(RecordLoader records)
    {
        records.Register<Settings>();
        records.Register<Balance>();
        records.Register<UIElementSettings>();
        records.Register<LevelList>();
        records.Register<BallStylesContainer>();
        records.Register<LevelPaletteContainer>();
    }

    private static SdkServices CreateSdk(GameOptions options, Log log, AssetPaths paths)
    {
        var sdkLog = GameSdk.LogFor(log);
        var settings = SdkSettingsLoader.Load(() => paths.ReadCheckedJsonText(SdkSettingsLoader.FileName), sdkLog, options.Environment);
        return options.DataDirectory is { } dir
            ? SdkServices.CreateDesktop(settings, dir, options.WallClock ?? TimeProvider.System, sdkLog)
            : SdkServices.CreateHeadless(settings, sdkLog);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Dispose();
        if (_ownsSdk) Sdk.Dispose();
        GameSdk.Detach();
        GameServices.Detach(Runtime);
        GameStatics.ResetAll();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
