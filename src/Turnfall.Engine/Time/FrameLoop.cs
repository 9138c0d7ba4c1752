using R3;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Time;

/// <summary>
/// A per-frame callback of one component that is started and stopped again and again (a tween that plays, pauses
/// and plays again) without allocating once warm: the same as subscribing to
/// <c>Observable.EveryUpdate(clock.Frames)</c> for the component's life on each <see cref="Start"/> and disposing
/// the subscription on <see cref="Stop"/>, with the work items reused.
/// <para>Timing and order are those of such a subscription: the callback runs in frame phase 7 among the frame
/// provider's items, in the order of the <see cref="Start"/> calls, first in the frame after the one in which it was
/// started; stopped earlier in a frame, it does not run in that frame. It ends by itself when the component is
/// destroyed. While it runs, the component is the runtime's <see cref="GameRuntime.RunningComponent"/>; an
/// exception it throws is logged as an error of the component and stops the loop.</para>
/// Main thread only.
/// </summary>
public sealed class FrameLoop
{
    private readonly Component _owner;
    private readonly Action _tick;
    private readonly Stack<Item> _spare = new(2);
    private Item? _running;

    /// <param name="owner">The component whose life bounds the loop (its object must exist).</param>
    /// <param name="tick">Called once per frame while the loop runs.</param>
    public FrameLoop(Component owner, Action tick)
    {
        _owner = owner;
        _tick = tick;
        // Two: a loop restarted in the frame it stopped (an animation replayed from its own end) takes a second.
        _spare.Push(new Item(this));
        _spare.Push(new Item(this));
    }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/> (or the owner's destruction, or a failure).</summary>
    public bool IsRunning => _running is not null && !_owner.IsDestroyed;

    /// <summary>Stops the loop if it runs, then starts it anew: the callback first runs in the next frame, after the
    /// frame items registered before this call.</summary>
    public void Start()
    {
        Stop();
        if (_owner.IsDestroyed) return;
        // An item stays with the frame provider until it has returned false once, so a stopped one cannot be
        // registered again before then; a loop restarted in the frame it stopped takes a second item.
        var item = _spare.Count > 0 ? _spare.Pop() : new Item(this);
        item.Live = true;
        _running = item;
        _owner.SceneObject.Runtime.Clock.Frames.Register(item);
    }

    /// <summary>Stops the loop; the callback does not run again until the next <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (_running is null) return;
        _running.Live = false;
        _running = null;
    }

    private sealed class Item(FrameLoop loop) : IFrameRunnerWorkItem
    {
        public bool Live;

        public bool MoveNext(long frameCount)
        {
            var owner = loop._owner;
            if (!Live || owner.IsDestroyed)
            {
                Live = false;
                if (ReferenceEquals(loop._running, this)) loop._running = null;
                loop._spare.Push(this);
                return false;
            }
            var runtime = owner.SceneObject.Runtime;
            var outer = runtime.RunningComponent;
            runtime.RunningComponent = owner;
            try
            {
                loop._tick();
                return true;
            }
            catch (Exception ex)
            {
                runtime.ReportError($"a subscription of {owner.GetType().Name} on '{owner.SceneObject.Path}'", ex);
                // A faulty per-frame callback would otherwise report every frame.
                Live = false;
                if (ReferenceEquals(loop._running, this)) loop._running = null;
                loop._spare.Push(this);
                return false;
            }
            finally { runtime.RunningComponent = outer; }
        }
    }
}
