using System.Runtime.CompilerServices;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Scene;

/// <summary>
/// A component that writes every hook it receives as "object:hook@frame" into its runtime's journal. The journal
/// belongs to the runtime, so a recorder reports hooks that run inside <c>AddComponent</c> too.
/// </summary>
public class HookRecorder : Component
{
    private static readonly ConditionalWeakTable<GameRuntime, List<string>> Journals = new();

    /// <summary>Runs inside the per-frame hook, after it is recorded.</summary>
    public Action<HookRecorder>? DuringUpdate { get; set; }

    /// <summary>Runs inside the creation hook, after it is recorded (set it while the object is under construction).</summary>
    public Action<HookRecorder>? DuringCreate { get; set; }

    public static List<string> JournalOf(GameRuntime runtime) => Journals.GetOrCreateValue(runtime);

    protected virtual string Label => Name;

    private void Write(string hook) => JournalOf(Runtime).Add($"{Label}:{hook}@{Runtime.Clock.FrameCount}");

    protected internal override void OnCreate()
    {
        Write("create");
        DuringCreate?.Invoke(this);
    }

    protected internal override void OnEnable() => Write("enable");

    protected internal override void OnFirstFrame() => Write("first");

    protected internal override void OnUpdate()
    {
        Write("update");
        DuringUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Write("disable");

    protected internal override void OnDestroyed() => Write("destroy");
}

/// <summary>A second recorder type, for two recorders on one object.</summary>
public sealed class SecondHookRecorder : HookRecorder
{
    protected override string Label => Name + ".2";
}

/// <summary>Records its creation hook and what it saw of its object's children at that moment.</summary>
public sealed class ChildCounter : Component
{
    public int ChildComponentsSeenAtCreation { get; private set; } = -1;

    protected internal override void OnCreate()
    {
        ChildComponentsSeenAtCreation = SceneObject.GetComponentsInChildren<HookRecorder>(includeInactive: true).Count;
        HookRecorder.JournalOf(Runtime).Add($"{Name}:counter-create@{Runtime.Clock.FrameCount}");
    }
}
