/*
 * Pins down how a designer event treats its listeners when they change or raise it during a raise,
 * and what one-shots cost in memory. The first two tests write each call to a log, so both the
 * order and the number of runs are compared. The last one counts bytes allocated on the current
 * thread, and so needs its warm-up before the first reading.
 */
using Turnfall.Game.Util;

namespace Turnfall.Game.Tests.Util;

[Collection(AllocationCounting.Name)]
public sealed class DesignerEventTests
{
    [Fact]
    public void A_one_shot_runs_once_even_when_the_event_is_raised_again_from_inside_a_raise()
    {
        var e = new DesignerEvent();
        var log = new List<string>();
        bool reentered = false;
        // The first listener raises the event again before the one-shot's turn in the outer raise.
        e.AddListener(() =>
        {
            log.Add("outer");
            if (reentered) return;
            reentered = true;
            e.Invoke();
        });
        e.AddOneShotListener(() => log.Add("once"));
        e.Invoke();
        // The inner raise logs the second "outer" and uses up the one-shot; when the outer raise
        // reaches it afterwards, it must be skipped.
        Assert.Equal(["outer", "outer", "once"], log);
        e.Invoke();
        Assert.Equal(["outer", "outer", "once", "outer"], log);
    }

    [Fact]
    public void Removals_during_a_raise_take_effect_from_the_next_and_a_one_shot_without_callback_adds_nothing()
    {
        var e = new DesignerEvent();
        var log = new List<string>();
        e.AddListener(() =>
        {
            log.Add("first");
            e.RemoveAllListeners();
        });
        e.AddOneShotListener(() => log.Add("pending"));
        e.Invoke();                              // the copy taken at the raise still runs the one-shot
        e.Invoke();
        Assert.Equal(["first", "pending"], log);
        e.AddOneShotListener(null);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void Arming_and_raising_one_shots_again_and_again_allocates_nothing_once_warm()
    {
        var e = new DesignerEvent();
        int runs = 0;
        // The delegate is created once, out here, so that its own allocation stays out of the
        // measured loop.
        Action callback = () => runs++;
        for (int i = 0; i < 3; i++)
        {
            e.AddOneShotListener(callback);
            e.AddOneShotListener(callback);
            e.Invoke();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            e.AddOneShotListener(callback);
            e.AddOneShotListener(callback);
            e.Invoke();
            e.AddOneShotListener(callback);
            e.RemoveAllListeners();              // taken back unrun
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Warm-up gives 3 × 2 = 6 runs and the measured loop 100 × 2 = 200; the third one-shot of
        // each round is removed before any raise.
        Assert.Equal(206, runs);
    }
}
