/*
 * Keeps the colours, duration and callback for the second half of a mark's colouring. SetProgress
 * calls Set first, then passes Run to the line tween as its completion, or calls it directly when
 * the mark has no line. Run takes no arguments and reads whatever the latest Set stored.
 */
using Turnfall.Engine;

namespace UI;

public sealed partial class StagesProgress
{
    /// <summary>The second beat of one mark's colouring (its mark, background and fill together, then the
    /// caller's callback), with what the current colouring asked for.</summary>
    private sealed class MarkBeat
    {
        private readonly StagesProgress _owner;
        private StageProgressInfo? _info;
        private Color _back;
        private Color _fill;
        private Action? _callback;

        public MarkBeat(StagesProgress owner)
        {
            _owner = owner;
            // The delegate is built once here, so passing Run to a tween creates no new one for
            // each colouring.
            Run = SecondBeat;
        }

        public Action Run { get; }

        public float Duration { get; private set; }

        public void Set(StageProgressInfo info, Color back, Color fill, float duration, Action? callback)
        {
            _info = info;
            _back = back;
            _fill = fill;
            Duration = duration;
            _callback = callback;
        }

        private void SecondBeat()
        {
            var info = _info;
            if (info == null) return;
            var tweens = _owner.Runtime.Tweens;
            if (info.markImage is not null) _owner.Ease(tweens.FadeTo(info.markImage, 1, Duration)).SetTag(info);
            if (info.backImage is not null) _owner.Ease(tweens.ColorTo(info.backImage, _back, Duration)).SetTag(info);
            if (info.fillImage is not null)
            {
                var fill = _owner.Ease(tweens.ColorTo(info.fillImage, _fill, Duration)).SetTag(info);
                // The callback waits for the fill's tween; without a fill image it runs at once,
                // while the other two tweens may still be going.
                if (_callback is not null) fill.OnComplete(_callback);
            }
            else _callback?.Invoke();
        }
    }
}
