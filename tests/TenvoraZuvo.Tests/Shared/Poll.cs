using System.Diagnostics;

namespace TenvoraZuvo.Tests.Shared;

/// <summary>
/// Waits for a condition that other threads make true, checking it every few milliseconds up to a ceiling generous
/// enough for a very busy machine: the ceiling only bounds a failing test, a passing one ends as soon as it holds.
/// </summary>
public static class Poll
{
    public static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(120);

    /// <summary>Returns once <paramref name="condition"/> holds; throws naming <paramref name="what"/> after the ceiling.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? ceiling = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = ceiling ?? Ceiling;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) throw new TimeoutException("Timed out waiting for " + what + ".");
            await Task.Delay(10);
        }
    }
}
