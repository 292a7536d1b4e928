using System.Runtime.InteropServices;
using Microsoft.Extensions.DependencyInjection;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

/// <summary>
/// The intake's writer asks Linux for a short timeslice and keeps its nice as it was; read back from the kernel's own
/// account of the thread (<c>/proc/thread-self/sched</c>), on a thread of the test's own so no shared thread is changed.
/// Before Linux 6.12 (or on another system) there is no such slice to read back.
/// </summary>
public sealed class AnswerIntakeWriterSliceTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void TheSliceIsShortenedAndTheNiceKept(int nice)
    {
        (bool Asked, long Slice, long Before, long After)? seen = null;
        Exception? failed = null;
        // Asserted outside: a failure on the test's own thread would end the test host.
        var thread = new Thread(() =>
        {
            try
            {
                if (nice != 0 && SetNice(0, Tid(), nice) != 0) throw new InvalidOperationException("The test thread's nice was not set.");
                long before = Field("/proc/thread-self", "prio");
                bool asked = AnswerIntakeWriterSlice.TryShortenCurrentThread();
                seen = (asked, Field("/proc/thread-self", "se.slice"), before, Field("/proc/thread-self", "prio"));
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failed);
        Assert.NotNull(seen);
        var (asked, slice, before, after) = seen.Value;
        Assert.Equal(before, after);
        if (!KeepsSlices) return;
        Assert.True(asked);
        Assert.Equal((long)AnswerIntakeWriterSlice.SliceNanos, slice);
        Assert.Equal(120 + nice, before);
    }

    [Fact]
    public async Task TheWriterRunsWithTheShortSlice()
    {
        if (!KeepsSlices) return;
        await using var show = await ShowHarness.StartAsync();
        show.NewPlayer("sliced");
        show.Join("sliced");
        await show.AdvanceToAsync("ANSWER_SELECT", 0);
        var question = ShowHarness.StateOf(show.Latest!);
        Assert.True(show.Server.Functions.TryGet("answerSubmit", out var handler));
        var data = new Dictionary<string, object?>
        {
            ["quizId"] = show.QuizId, ["answerIdx"] = 0L, ["questionId"] = question["questionId"], ["questionIdx"] = 0L, ["isPower"] = false,
        };
        using var services = new ServiceCollection().BuildServiceProvider();
        Assert.Equal(true, await handler(new CallableContext("answerSubmit", "sliced", data, show.Server.Runtime, services, CancellationToken.None)));
        // Other tests' back ends run writers of their own beside this one: each asks for the slice as it starts.
        var deadline = DateTime.UtcNow + _ceiling;
        while (!WriterThreads().Any(task => Field(task, "se.slice") == (long)AnswerIntakeWriterSlice.SliceNanos))
        {
            Assert.True(DateTime.UtcNow < deadline, "No intake writer runs with the short slice.");
            await Task.Delay(5);
        }
    }

    // Linux takes a fair thread's slice from 6.12 on; elsewhere there is nothing to read back.
    private static bool KeepsSlices => OperatingSystem.IsLinux() && Environment.OSVersion.Version >= new Version(6, 12);

    // The threads of this process the system names as the intake's writer (its names keep 15 characters).
    private static IEnumerable<string> WriterThreads() =>
        Directory.EnumerateDirectories("/proc/self/task").Where(task => TryRead(Path.Combine(task, "comm"))?.TrimEnd('\n') == "Answer intake w");

    // A field of a thread's scheduling account (0 when the system has none, or the thread has ended).
    private static long Field(string task, string name)
    {
        foreach (var line in (TryRead(Path.Combine(task, "sched")) ?? "").Split('\n'))
            if (line.StartsWith(name + " ", StringComparison.Ordinal) || line.StartsWith(name + ":", StringComparison.Ordinal))
                return long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }

    // A thread of the process may end between its listing and the read.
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
    }

    private static int Tid() => OperatingSystem.IsLinux() ? GetTid() : 0;

    [DllImport("libc.so.6", EntryPoint = "gettid")]
    private static extern int GetTid();

    [DllImport("libc.so.6", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetNice(int which, int who, int value);
}
