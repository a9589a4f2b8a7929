/*
 * Checks two promises of UIEvent: a call in progress keeps the listeners it started with, and
 * repeated calls allocate no memory.
 */
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void A_listener_that_changes_the_list_changes_the_next_call_not_this_one()
    {
        var e = new UIEvent<int>();
        var calls = new List<string>();
        Action<int> second = v => calls.Add("second" + v);
        Action<int> third = v => calls.Add("third" + v);
        e.AddListener(v =>
        {
            calls.Add("first" + v);
            // Only the first call edits the list: it still reaches second and not third, while
            // Invoke(2) finds the edited list.
            if (v != 1) return;
            e.RemoveListener(second);
            e.AddListener(third);
        });
        e.AddListener(second);

        e.Invoke(1);
        e.Invoke(2);

        Assert.Equal(["first1", "second1", "first2", "third2"], calls);
    }

    [Fact]
    public void Calling_a_steady_list_allocates_nothing()
    {
        var e = new UIEvent();
        int n = 0;
        e.AddListener(() => n++);
        e.AddListener(() => n++);
        // Run once before measuring, so one-time allocations stay out. With two listeners, 1 + 100
        // calls give 202.
        e.Invoke();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(202, n);
    }
}
