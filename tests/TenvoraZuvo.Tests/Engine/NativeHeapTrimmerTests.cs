using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.Tests.Engine;

/// <summary>When the frame loop gives the native heap's free pages back, and that one trim runs at a time.</summary>
public sealed class NativeHeapTrimmerTests
{
    public static TheoryData<string, double[], int> Ticks => new()
    {
        { "nothing before the first is due", [100, 100 + NativeHeapTrimmer.FirstAfter - 0.01], 0 },
        { "the first once the start-up is past", [100, 100 + NativeHeapTrimmer.FirstAfter], 1 },
        { "none again before the next is due", [0, NativeHeapTrimmer.FirstAfter, NativeHeapTrimmer.FirstAfter + NativeHeapTrimmer.Every - 0.01], 1 },
        { "then one each interval", [0, NativeHeapTrimmer.FirstAfter, NativeHeapTrimmer.FirstAfter + NativeHeapTrimmer.Every, NativeHeapTrimmer.FirstAfter + 2 * NativeHeapTrimmer.Every], 3 },
        { "a long frame makes up one trim, not many", [0, 1000], 1 },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void Trims_come_at_their_moments(string because, double[] ticks, int trims)
    {
        var count = 0;
        var trimmer = new NativeHeapTrimmer(() => count++, run => run());
        foreach (var t in ticks) trimmer.Tick(t);
        Assert.True(trims == count, because + ": " + count + " trims");
    }

    [Fact]
    public void A_due_trim_waits_while_one_still_runs_and_runs_after_it()
    {
        var count = 0;
        var queued = new List<Action>();
        var trimmer = new NativeHeapTrimmer(() => count++, queued.Add);
        trimmer.Tick(0);
        trimmer.Tick(NativeHeapTrimmer.FirstAfter);
        trimmer.Tick(NativeHeapTrimmer.FirstAfter + NativeHeapTrimmer.Every);
        Assert.Single(queued);
        queued[0]();
        trimmer.Tick(NativeHeapTrimmer.FirstAfter + 2 * NativeHeapTrimmer.Every);
        Assert.Equal(2, queued.Count);
        queued[1]();
        Assert.Equal(2, count);
    }

    [Fact]
    public void A_failed_trim_does_not_stop_the_later_ones()
    {
        var queued = new List<Action>();
        var trimmer = new NativeHeapTrimmer(() => throw new InvalidOperationException("trim"), queued.Add);
        trimmer.Tick(0);
        trimmer.Tick(NativeHeapTrimmer.FirstAfter);
        Assert.Throws<InvalidOperationException>(queued[0]);
        trimmer.Tick(NativeHeapTrimmer.FirstAfter + NativeHeapTrimmer.Every);
        Assert.Equal(2, queued.Count);
    }
}
