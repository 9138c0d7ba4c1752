using R3;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Time;

/// <summary>
/// The observer behind <see cref="ReactiveExtensions.SubscribeOwned{T}"/>: one object per subscription (no
/// delegates or closures on top of the caller's). While its callbacks run, its owner is the runtime's
/// <see cref="GameRuntime.RunningComponent"/>; an exception from <c>onNext</c> is logged with the owner and ends it.
/// </summary>
internal sealed class OwnedObserver<T> : Observer<T>
{
    private readonly Component _owner;
    private readonly GameRuntime _runtime;
    private readonly Action<T> _onNext;
    private readonly Action? _onCompleted;

    public OwnedObserver(Component owner, Action<T> onNext, Action? onCompleted)
    {
        _owner = owner;
        _runtime = owner.SceneObject.Runtime;
        _onNext = onNext;
        _onCompleted = onCompleted;
    }

    protected override void OnNextCore(T value)
    {
        var outer = _runtime.RunningComponent;
        _runtime.RunningComponent = _owner;
        try { _onNext(value); }
        finally { _runtime.RunningComponent = outer; }
    }

    protected override void OnErrorResumeCore(Exception error)
    {
        _runtime.ReportError($"a subscription of {_owner.GetType().Name} on '{_owner.SceneObject.Path}'", error);
        // A faulty per-frame subscriber would otherwise report every frame.
        Dispose();
    }

    protected override void OnCompletedCore(Result result)
    {
        if (_onCompleted is null) return;
        var outer = _runtime.RunningComponent;
        _runtime.RunningComponent = _owner;
        try { _onCompleted(); }
        finally { _runtime.RunningComponent = outer; }
    }
}
