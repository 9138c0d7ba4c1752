using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

// Components and value types used by the template fixtures. Names are distinctive because component types are
// found by simple name across every loaded assembly. Their fields are set by the template loader through
// reflection, which the compiler cannot see.
#pragma warning disable CS0649

internal enum Hue
{
    Red,
    Blue,
    Orange,
}

internal sealed class PaletteEntry
{
    public string name = "";
    public Color color;
    public List<float> weights = new();
}

internal struct Span
{
    public float min;
    public float max;
}

internal sealed class TplMaterial
{
    public string label = "";
}

internal sealed class TplSettings
{
    public float winDelay;
    public Template? spawn;
    public TplMaterial? material;
    public TplOther? other;
}

internal sealed class TplOther
{
    public int coins;
    public TplSettings? back;
}

internal interface IMarker
{
}

internal sealed class KindsProbe : Component
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string label = "";
    public Hue hue;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn;
    public Color tint;
    public Color tint2;
    public int[] stars = [];
    public List<Hue> hues = new();
    public List<Vector3> points = new();
    public List<PaletteEntry> palette = new();
    public Span range;
    public Dictionary<string, int> costs = new();
    public int? maybe;
    public string? nothing = "set in code";
    public TplMaterial? material;
    public TplSettings? settings;
    public Template? ballTemplate;
    public List<Template> templates = new();

    public float Gravity { get; set; }
}

internal sealed class LinkProbe : Component
{
    public SceneObject? self;
    public SceneObject? hand;
    public Transform? handTransform;
    public RectTransform? panel;
    public HookProbe? handHook;
    public IMarker? marker;
    public HookProbe? nothing;
    public List<HookProbe> allHooks = new();
    public HookProbe[] hookArray = [];
    public List<SceneObject> picked = new();
    public SceneObject? ballVisual;
    public TplRenderer? ballRenderer;
    public List<TplBall> balls = new();
}

internal sealed class MarkerProbe : Component, IMarker
{
}

/// <summary>Logs its creation hook with what its reference points at, to show order and resolved references.</summary>
internal sealed class HookProbe : Component
{
    public HookProbe? peer;

    protected internal override void OnCreate() => Log.Message($"create {SceneObject.Path} peer={peer?.SceneObject.Path ?? "none"}");
}

/// <summary>Copies a template under its own object from its creation hook, as managers do at start-up.</summary>
internal sealed class SpawnerProbe : Component
{
    public Template? spawn;
    public TplBall? firstBall;

    protected internal override void OnCreate()
    {
        Log.Message($"spawner {SceneObject.Path} first={firstBall?.Name ?? "none"}");
        spawn?.Instantiate(SceneObject);
        Log.Message($"spawned under {SceneObject.Path}");
    }
}

internal sealed class TplBall : Component
{
    public Hue colorType;
    public SceneObject? visual;
    public SceneObject? owner;
}

internal sealed class TplRenderer : Component
{
    public Color tint;
}

internal sealed class ThrowingProbe : Component
{
    public float Value
    {
        get => 0;
        set => throw new InvalidOperationException("no negative values");
    }
}
