using Turnfall.Engine.Logging;
using Turnfall.Game.Util;

namespace Tavos;

/// <summary>A timed event of a tween: fires when the tween's global time passes <see cref="time"/> in one of
/// the directions of <see cref="executeFlag"/>.</summary>
public sealed class TweenEvent
{
    /// <summary>Raised with <see cref="eventName"/> when the event fires (code only, not stored).</summary>
    public event Action<string>? OnExecute;

    public string eventName = "";

    /// <summary>Seconds from the tween's begin.</summary>
    public float time;

    /// <summary><see cref="time"/> / duration, kept by the editing hooks.</summary>
    public float relativeTime;

    public ExecuteFlag executeFlag = ExecuteFlag.Forward | ExecuteFlag.Backward;

    public bool executeForever = true;

    public int loopsCount = 1;

    public DesignerEvent currentEvent = new();

    /// <summary>Loop number of the last firing.</summary>
    public int currentLoop;

    internal Log? Log { get; set; }

    public void Execute(int loopCount)
    {
        currentLoop = loopCount;
        Log?.Write(LogLevel.Message, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Execute Event {0}   {1}", loopCount, eventName));
        currentEvent?.Invoke();
        OnExecute?.Invoke(eventName);
    }

    public void SetLoop(int loop) => currentLoop = loop;

    public void Reset() => currentLoop = 0;

    /// <summary>Drops every handler code added to <see cref="OnExecute"/>.</summary>
    internal void ClearHandlers() => OnExecute = null;
}
