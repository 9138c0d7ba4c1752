using System.Numerics;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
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
/// sprites, curves and clips), its <see cref="GameContext"/>, the outside services, the start-up hook and the
/// main scene. The host (the window or the headless host) drives its frames; the game never knows which. Games
/// are independent: several may run in one process, each used by one thread at a time.
/// </summary>
public sealed class TurnfallGame : IDisposable
{
    private readonly bool _ownsSdk;
    private readonly RuntimeScope _lifetimeScope;
    private bool _disposed;

    private TurnfallGame(GameRuntime runtime, TemplateLibrary templates, SdkServices sdk, bool ownsSdk, RuntimeScope lifetimeScope)
    {
        Runtime = runtime;
        Templates = templates;
        Sdk = sdk;
        _ownsSdk = ownsSdk;
        _lifetimeScope = lifetimeScope;
    }

    /// <summary>The interface's design size in canvas units: the screens and the HUD are laid out for a portrait
    /// phone canvas, which the window letterboxes.</summary>
    public static readonly Vector2 CanvasDesignSize = new(1080, 1920);

    public GameRuntime Runtime { get; }

    public TemplateLibrary Templates { get; }

    public SdkServices Sdk { get; }

    /// <summary>The game's own state behind its static entry points.</summary>
    public GameContext Context => GameContext.Of(Runtime);

    /// <summary>The main scene's root once <see cref="Start"/> has loaded it.</summary>
    public SceneObject? MainScene { get; private set; }

    /// <summary>
    /// Builds the game and runs start-up: the start-up hook (outside services, "Plugins inited"), then the main
    /// scene, whose game manager creates the managers and announces the start. The level starts on the level
    /// manager's first frame. A main scene that fails to load is logged as an error naming the file and the
    /// place; the runtime is still returned so the caller can report it.
    /// <para>The new game stays entered on the calling thread until it is disposed, so that code there between
    /// frames reaches it through the static entry points; use <see cref="Enter"/> to switch between games.</para>
    /// </summary>
    public static TurnfallGame Start(GameOptions options)
    {
        var log = options.Log ?? new Log();
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Log = log, DataDirectory = options.DataDirectory, WallClock = options.WallClock, CanvasSize = CanvasDesignSize,
            Audio = options.Audio,
        });
        var lifetimeScope = runtime.Enter();
        try
        {
            return Build(runtime, log, options, lifetimeScope);
        }
        catch
        {
            // A start that fails outright (not a data error, which is logged) leaves no game entered or open.
            runtime.Dispose();
            lifetimeScope.Dispose();
            throw;
        }
    }

    private static TurnfallGame Build(GameRuntime runtime, Log log, GameOptions options, RuntimeScope lifetimeScope)
    {
        runtime.Assets.Paths = new AssetPaths(options.AssetsRoot);
        var context = GameContext.Of(runtime);
        context.Seed(options.Seed);

        var templates = new TemplateLibrary(runtime, options.AssetsRoot, options.SharedTemplates)
        {
            LoadReferencesOnFirstUse = options.LoadTemplatesOnFirstUse && options.SharedTemplates is null,
        };
        RegisterRecords(templates.Records);
        MaterialLoader.Register(runtime.Assets);
        // Read and parsed once here, so that nothing is read from the disk during play; many games of one process
        // take copies of one load, unless it reported a problem, which each game then reports for itself.
        if (options.SharedTemplates?.DataAssets(LoadDataAssets) is { Clean: true } data) data.CopyInto(runtime.Assets);
        else LoadDataAssets(runtime.Assets, log);

        bool ownsSdk = options.Sdk is null;
        var sdk = options.Sdk ?? CreateSdk(options, log, templates.Paths);
        log.RegisterSecret(sdk.Settings.AttributionToken);
        log.RegisterSecret(sdk.Settings.AdsSdkKey);
        context.AttachSdk(sdk);
        runtime.FrameEnded += () => sdk.Ads.Update(runtime.Clock.RealDeltaTime);

        var game = new TurnfallGame(runtime, templates, sdk, ownsSdk, lifetimeScope);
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

    /// <summary>Materials, physics materials, sprites, curves and clips of the registry's assets folder into it.</summary>
    private static void LoadDataAssets(AssetRegistry assets, Log log)
    {
        string root = assets.Paths!.Root;
        PhysicsMaterialLoader.RegisterAll(assets, root, log);
        SpriteLoader.RegisterAll(assets, root, log);
        MaterialLoader.Register(assets);
        MaterialLoader.PreloadAll(assets);
        AnimationAssets.PreloadAll(assets);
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

    /// <summary>Makes this game current on the calling thread until the scope is disposed (its frames enter it by
    /// themselves).</summary>
    public RuntimeScope Enter() => Runtime.Enter();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The runtime enters itself while its destruction hooks run; the services go after them.
        Runtime.Dispose();
        if (_ownsSdk) Sdk.Dispose();
        _lifetimeScope.Dispose();
    }
}
