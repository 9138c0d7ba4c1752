using R3;

namespace Turnfall.Engine.Time;

/// <summary>
/// R3 frame provider driven by our loop. Items run in registration order; an item registered during frame N
/// first runs in frame N+1. The frame counter is raised before the items run, which is what
/// <c>Observable.NextFrame</c>'s same-frame guard relies on. <see cref="Register"/> may be called from any thread.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    private readonly object _gate = new();
    // Sized for a level's streams and playing tweens, so that registering items in play does not grow the lists.
    private const int PreparedItems = 128;
    private List<IFrameRunnerWorkItem> _pending = new(PreparedItems);
    private List<IFrameRunnerWorkItem> _spare = new(PreparedItems);
    private readonly List<IFrameRunnerWorkItem> _active = new(PreparedItems);
    private long _frameCount;

    /// <summary>Called with an exception thrown by a work item; the item is dropped.</summary>
    public Action<Exception>? ErrorHandler { get; set; }

    public override long GetFrameCount() => _frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _pending.Add(callback);
    }

    /// <summary>Number of live work items (pending ones included); for leak checks in tests.</summary>
    public int ItemCount
    {
        get { lock (_gate) return _active.Count + _pending.Count; }
    }

    /// <summary>Runs one frame of work items. Loop thread only.</summary>
    public void RunFrame()
    {
        _frameCount++;
        List<IFrameRunnerWorkItem> incoming;
        lock (_gate)
        {
            incoming = _pending;
            _pending = _spare;
        }
        _active.AddRange(incoming);
        incoming.Clear();
        _spare = incoming;

        int write = 0, count = _active.Count;
        for (int read = 0; read < count; read++)
        {
            var item = _active[read];
            bool keep;
            try { keep = item.MoveNext(_frameCount); }
            catch (Exception ex)
            {
                keep = false;
                (ErrorHandler ?? ObservableSystem.GetUnhandledExceptionHandler())(ex);
            }
            if (keep) _active[write++] = item;
        }
        _active.RemoveRange(write, count - write);
    }
}
