/*
 * Checks that a UiEvent run keeps to the listeners it started with, and that listeners can be
 * removed and added again between runs.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>A control's event when its only listener comes and goes, as with a recycled view listening while shown.</summary>
public sealed class UiEventTests
{
    [Fact]
    public void TheOnlyListenerRemovedAndAnotherAddedDuringARunApplyFromTheNextRun()
    {
        var journal = new List<string>();
        var e = new UiEvent<int>();
        Action<int> second = v => journal.Add("second " + v);
        // Declared before it is assigned because the lambda removes itself through this variable.
        Action<int> first = null!;
        first = v =>
        {
            journal.Add("first " + v);
            e.RemoveListener(first);
            e.AddListener(second);
        };
        e.AddListener(first);

        e.Invoke(1);
        e.Invoke(2);
        e.RemoveListener(second);
        e.Invoke(3);
        e.AddListener(first);
        e.AddListener(second);
        // Both are listening here: first removes itself and adds second once more, yet second runs
        // only once in this run.
        e.Invoke(4);

        Assert.Equal(["first 1", "second 2", "first 4", "second 4"], journal);
        // The same listener added twice counts twice: both entries left are second.
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void AListenerAddedBackAfterItsRemovalRunsOnceEachRun()
    {
        var calls = 0;
        var e = new UiEvent();
        Action listener = () => calls++;
        for (var i = 0; i < 3; i++)
        {
            e.AddListener(listener);
            e.Invoke();
            e.RemoveListener(listener);
            e.Invoke();
        }
        // Removing a listener that is no longer there does nothing.
        e.RemoveListener(listener);
        Assert.Equal(3, calls);
        Assert.Equal(0, e.ListenerCount);
    }
}
