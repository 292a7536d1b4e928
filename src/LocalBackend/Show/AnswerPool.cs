using System.Collections.Concurrent;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The answers the intake's calls have read their outcomes from, kept for the next calls (at most <see cref="MaxKept"/>):
/// taken by a call as it queues its answer and given back once the call has read its outcome, from any thread.
/// </summary>
internal sealed class AnswerPool
{
    /// <summary>Most answers kept: more than the calls a burst of a million players keeps on their way at once.</summary>
    public const int MaxKept = 16_384;

    private readonly ConcurrentQueue<PendingAnswer> _kept = new();
    private int _count;

    /// <summary>The answers kept now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>A kept answer, or a new one when none is kept.</summary>
    public PendingAnswer Rent()
    {
        if (_kept.TryDequeue(out var answer))
        {
            Interlocked.Decrement(ref _count);
            return answer;
        }
        return new PendingAnswer(this);
    }

    /// <summary>Forgets the answer (its value tasks read no more) and keeps it unless the pool is full.</summary>
    public void Return(PendingAnswer answer)
    {
        answer.Clear();
        if (Interlocked.Increment(ref _count) > MaxKept)
        {
            Interlocked.Decrement(ref _count);
            return;
        }
        _kept.Enqueue(answer);
    }
}
