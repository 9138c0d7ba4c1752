/*
 * Checks that a handler list behaves like a combined delegate while handlers join, leave or raise
 * again during a raise, and that it does so without allocating once warmed up. The tests raise
 * through one helper, which iterates a snapshot, so changes made by a handler reach only later
 * raises.
 */
using Turnfall.Engine.Util;

namespace Turnfall.Engine.Tests.Util;

[Collection(AllocationCounting.Name)]
public sealed class HandlerListTests
{
    private static void Raise(HandlerList<Action<string>> list, string arg)
    {
        // The snapshot is held until the loop ends and is released even if a handler throws. A
        // nested raise takes its own.
        using var h = list.Snapshot();
        foreach (var f in h.Items) f(arg);
    }

    [Fact]
    public void A_raise_calls_the_handlers_present_when_it_began_in_join_order_as_a_combined_delegate_would()
    {
        var list = new HandlerList<Action<string>>(2);
        var log = new List<string>();
        Action<string> late = s => log.Add("late " + s);
        // Declared before it is assigned because the first handler's lambda captures the variable
        // and reads it only when raised.
        Action<string>? second = null;
        Action<string> first = s =>
        {
            log.Add("first " + s);
            // Leaving and joining during a raise take effect from the next one.
            list.Remove(second);
            list.Add(late);
        };
        second = s => log.Add("second " + s);
        list.Add(first);
        list.Add(second);
        list.Add(null);

        Raise(list, "a");
        Raise(list, "b");

        Assert.Equal(["first a", "second a", "first b", "late b"], log);
        // First plus late twice, since each raise adds late once more. The null was not counted,
        // and the late added during "b" was not called.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Remove_takes_out_the_last_equal_handler_and_ignores_one_never_added()
    {
        var list = new HandlerList<Action<string>>();
        var log = new List<string>();
        Action<string> a = s => log.Add("a");
        Action<string> b = s => log.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);

        // From a, b, a this leaves a, b. Taking out the first match instead would leave b, a.
        list.Remove(a);
        list.Remove(s => { });
        Raise(list, "");

        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void Joining_leaving_and_raising_nested_allocate_nothing_once_the_list_has_raised_at_that_depth()
    {
        var list = new HandlerList<Action<string>>(4);
        int calls = 0;
        Action<string> count = _ => calls++;
        Action<string>? nest = null;
        nest = s =>
        {
            if (s == "outer") Raise(list, "inner");
        };
        list.Add(count);
        list.Add(nest);
        // Warms the list up at both depths, and already brings calls to 2: one outer, one inner.
        Raise(list, "outer");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            list.Remove(count);
            list.Add(count);
            Raise(list, "outer");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 2 from the warm-up plus 10 rounds of 2. Re-adding count moves it behind nest but does
        // not change how often it runs.
        Assert.Equal(22, calls);
    }
}
