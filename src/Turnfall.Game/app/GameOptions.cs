using Turnfall.Engine.Logging;
using Turnfall.Sdk;

namespace Turnfall.Game.App;

/// <summary>How to start one game.</summary>
public sealed class GameOptions
{
    /// <summary>The designer data folder (<c>assets/</c>).</summary>
    public required string AssetsRoot { get; init; }

    /// <summary>The player's data folder (preferences, analytics, logs); null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Seed of the game's random source (level draws past the catalogue's end, ball looks).</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The log; a new one when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The outside services; built from <c>settings/sdk.json</c> and the environment when null
    /// (desktop ones with a data folder, in-memory analytics without).</summary>
    public SdkServices? Sdk { get; init; }

    /// <summary>The device's identifier handed to ad mediation.</summary>
    public string DeviceId { get; init; } = "desktop";

    /// <summary>The main scene template.</summary>
    public string MainScene { get; init; } = "scenes/main";

    /// <summary>Wall-clock time for file names, log stamps and analytics rows only.</summary>
    public TimeProvider? WallClock { get; init; }

    /// <summary>Where the game's sounds go (the window's audio device); silent when null.</summary>
    public Turnfall.Engine.Audio.IAudioOutput? Audio { get; init; }

    /// <summary>Templates and settings records loaded once for many games of the process (of <see cref="AssetsRoot"/>);
    /// null reads them for this game alone.</summary>
    public Turnfall.Engine.Templates.SharedTemplates? SharedTemplates { get; init; }

    /// <summary>Templates named by designer fields are read when first used rather than when named (see
    /// <see cref="Turnfall.Engine.Templates.TemplateLibrary.LoadReferencesOnFirstUse"/>): the window's start reads
    /// only what its first screen needs and loads the rest after its first frame. Ignored with
    /// <see cref="SharedTemplates"/>.</summary>
    public bool LoadTemplatesOnFirstUse { get; init; }

    /// <summary>Read for the SDK configuration; the process environment when null.</summary>
    public Func<string, string?>? Environment { get; init; }
}
