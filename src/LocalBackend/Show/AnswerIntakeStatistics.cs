namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// What the answer intake's writer did since the back end started: its batches and the answers in them, the time
/// batches waited for the database's writer, the time spent writing them and the time their commits took (the flush to
/// disk with full sync).
/// </summary>
public readonly record struct AnswerIntakeStatistics(
    long Batches, long Answers, TimeSpan WaitTime, TimeSpan WriteTime, TimeSpan CommitTime)
{
    /// <summary>The writer's time after its commits: the batches' answers made the memory's committed ones and handed to the pool threads that answer their callers.</summary>
    public TimeSpan HandOffTime { get; init; }

    /// <summary>The writer's time watching an empty queue while answers were on their way (being answered or coming back), its sleeps left out.</summary>
    public TimeSpan IdleTime { get; init; }

    /// <summary>The times the writer slept for want of answers while answers were on their way.</summary>
    public long Sleeps { get; init; }

    /// <summary>The batches the writer kept open for a moment, short of a full batch, for answers on their way.</summary>
    public long Gathers { get; init; }

    /// <summary>The writer's time keeping batches open for answers on their way.</summary>
    public TimeSpan GatherTime { get; init; }

    /// <summary>The answers that came into batches while they were kept open (beside those waiting when each was taken).</summary>
    public long GatheredAnswers { get; init; }

    /// <summary>The batches kept open until the longest moment ran out, short of a full batch with answers still on their way.</summary>
    public long GathersToTheEnd { get; init; }

    /// <summary>The writer's time from each batch's hand-off to the taking of the next, its sleeps left out: what it spent watching and waiting for its callers rather than on the disk.</summary>
    public TimeSpan TakeTime { get; init; }

    /// <summary>The batches that took <see cref="AnswerIntake.MaxBatch"/> answers.</summary>
    public long FullBatches { get; init; }

    /// <summary>The bytes the writer thread allocated for its batches.</summary>
    public long WriterAllocatedBytes { get; init; }

    /// <summary>The answers per batch, on average.</summary>
    public double AnswersPerBatch => Batches == 0 ? 0 : (double)Answers / Batches;

    /// <summary>The commit time per batch, on average.</summary>
    public TimeSpan CommitPerBatch => Batches == 0 ? TimeSpan.Zero : CommitTime / Batches;

    /// <summary>The figures since <paramref name="earlier"/>.</summary>
    public AnswerIntakeStatistics Since(AnswerIntakeStatistics earlier) => new(
        Batches - earlier.Batches, Answers - earlier.Answers, WaitTime - earlier.WaitTime, WriteTime - earlier.WriteTime, CommitTime - earlier.CommitTime)
    {
        HandOffTime = HandOffTime - earlier.HandOffTime,
        IdleTime = IdleTime - earlier.IdleTime,
        Sleeps = Sleeps - earlier.Sleeps,
        Gathers = Gathers - earlier.Gathers,
        GatherTime = GatherTime - earlier.GatherTime,
        GatheredAnswers = GatheredAnswers - earlier.GatheredAnswers,
        GathersToTheEnd = GathersToTheEnd - earlier.GathersToTheEnd,
        TakeTime = TakeTime - earlier.TakeTime,
        FullBatches = FullBatches - earlier.FullBatches,
        WriterAllocatedBytes = WriterAllocatedBytes - earlier.WriterAllocatedBytes,
    };
}
