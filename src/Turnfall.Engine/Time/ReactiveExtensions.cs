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
        var observer = new OwnedObserver<T>(owner, onNext, onCompleted);
        source.Subscribe(observer);
        owner.Own(observer);
        return observer;
    }
}
