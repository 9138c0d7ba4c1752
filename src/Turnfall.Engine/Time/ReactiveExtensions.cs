using R3;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Time;

/// <summary>Subscriptions tied to a component's life.</summary>
public static class ReactiveExtensions
{
    /// <summary>Ties <paramref name="subscription"/> to <paramref name="owner"/>: disposed when it is destroyed.</summary>
    public static T AddTo<T>(this T subscription, Component owner) where T : IDisposable
    {
        owner.Own(subscription);
        return subscription;
    }

    /// <summary>
    /// Subscribes for the life of <paramref name="owner"/>. An exception thrown by <paramref name="onNext"/> is
    /// logged as an error on the owner's runtime and ends this subscription (a faulty per-frame subscriber
    /// would otherwise report every frame). While the callbacks run, the owner is the runtime's
    /// <see cref="GameRuntime.RunningComponent"/>.
    /// </summary>
    public static IDisposable SubscribeOwned<T>(this Observable<T> source, Component owner, Action<T> onNext, Action? onCompleted = null)
    {
        var holder = new SingleAssignmentDisposable();
        var runtime = owner.SceneObject.Runtime;
        var sub = source.Subscribe(
            value =>
            {
                // A stream that fails further down without its own handler is reported with this owner.
                var outer = runtime.RunningComponent;
                runtime.RunningComponent = owner;
                try { onNext(value); }
                finally { runtime.RunningComponent = outer; }
            },
            ex =>
            {
                runtime.ReportError($"a subscription of {owner.GetType().Name} on '{owner.SceneObject.Path}'", ex);
                holder.Dispose();
            },
            _ =>
            {
                if (onCompleted is null) return;
                var outer = runtime.RunningComponent;
                runtime.RunningComponent = owner;
                try { onCompleted(); }
                finally { runtime.RunningComponent = outer; }
            });
        holder.Disposable = sub;
        owner.Own(holder);
        return holder;
    }
}
