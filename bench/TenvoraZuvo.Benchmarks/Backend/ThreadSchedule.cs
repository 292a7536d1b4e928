using System.Globalization;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>
/// A thread's own time on a core and its time runnable but waiting for one, as Linux counts them
/// (<c>/proc/self/task/&lt;tid&gt;/schedstat</c>: nanoseconds run, nanoseconds waited on a run queue, timeslices), with
/// the times it gave the core up itself (it blocked or yielded) and the times it was taken off it
/// (<c>status</c>'s voluntary and involuntary switches). Zero everywhere a system has no such files.
/// </summary>
public readonly record struct ThreadSchedule(long RunNanos, long WaitNanos, long Slices, long Voluntary, long Involuntary)
{
    /// <summary>The calling thread's.</summary>
    public static ThreadSchedule OfCurrentThread() => Read("/proc/thread-self");

    /// <summary>The thread of this process named <paramref name="name"/> (as far as the system keeps thread names, 15 characters), or none.</summary>
    public static string? FindThread(string name)
    {
        string comm = name.Length > 15 ? name[..15] : name;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string? read = TryRead(Path.Combine(task, "comm"));
                if (read is not null && read.TrimEnd('\n') == comm) return task;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The sum over every thread of this process alive now.</summary>
    public static ThreadSchedule OfAllThreads()
    {
        var sum = default(ThreadSchedule);
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task")) sum += Read(task);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return sum;
    }

    /// <summary>The thread whose <c>/proc</c> folder is <paramref name="task"/> (none: zero).</summary>
    public static ThreadSchedule Read(string? task)
    {
        if (task is null || TryRead(Path.Combine(task, "schedstat")) is not { } schedstat) return default;
        var fields = schedstat.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 3) return default;
        long voluntary = 0, involuntary = 0;
        foreach (var line in (TryRead(Path.Combine(task, "status")) ?? "").Split('\n'))
        {
            if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)) voluntary = Number(line[(line.IndexOf(':') + 1)..]);
            else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal)) involuntary = Number(line[(line.IndexOf(':') + 1)..]);
        }
        return new ThreadSchedule(Number(fields[0]), Number(fields[1]), Number(fields[2]), voluntary, involuntary);
    }

    /// <summary>The timeslice the thread runs with, in nanoseconds (<c>sched</c>'s <c>se.slice</c>; none: 0).</summary>
    public static long SliceOf(string? task)
    {
        if (task is null) return 0;
        foreach (var line in (TryRead(Path.Combine(task, "sched")) ?? "").Split('\n'))
            if (line.StartsWith("se.slice", StringComparison.Ordinal)) return Number(line[(line.IndexOf(':') + 1)..]);
        return 0;
    }

    public static ThreadSchedule operator +(ThreadSchedule a, ThreadSchedule b) =>
        new(a.RunNanos + b.RunNanos, a.WaitNanos + b.WaitNanos, a.Slices + b.Slices, a.Voluntary + b.Voluntary, a.Involuntary + b.Involuntary);

    public static ThreadSchedule operator -(ThreadSchedule a, ThreadSchedule b) =>
        new(a.RunNanos - b.RunNanos, a.WaitNanos - b.WaitNanos, a.Slices - b.Slices, a.Voluntary - b.Voluntary, a.Involuntary - b.Involuntary);

    /// <summary>"on a core 1.23 s, waiting for one 0.45 s (678 timeslices; 90 given up, 12 taken)".</summary>
    public override string ToString() => FormattableString.Invariant(
        $"on a core {RunNanos / 1e9:0.00} s, waiting for one {WaitNanos / 1e9:0.00} s ({Slices} timeslices; {Voluntary} given up, {Involuntary} taken)");

    private static long Number(string text) =>
        long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long value) ? value : 0;

    private static string? TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
