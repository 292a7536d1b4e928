namespace TenvoraZuvo.Wire;

/// <summary>
/// A point in time as the document database keeps it: whole seconds since the Unix epoch (UTC)
/// and the nanoseconds within that second (0 to 999,999,999).
/// </summary>
public readonly record struct Timestamp(long Seconds, int Nanos) : IComparable<Timestamp>
{
    public const int MaxNanos = 999_999_999;

    public static bool operator <(Timestamp left, Timestamp right) => left.CompareTo(right) < 0;
    public static bool operator <=(Timestamp left, Timestamp right) => left.CompareTo(right) <= 0;
    public static bool operator >(Timestamp left, Timestamp right) => left.CompareTo(right) > 0;
    public static bool operator >=(Timestamp left, Timestamp right) => left.CompareTo(right) >= 0;

    /// <summary>The Unix epoch, the value a reader gets before any time stamp arrived.</summary>
    public static Timestamp Epoch => default;

    /// <summary>True when the nanoseconds are in range; an out-of-range value is never produced by the decoder.</summary>
    public bool IsValid => Nanos is >= 0 and <= MaxNanos;

    public static Timestamp FromDateTimeOffset(DateTimeOffset value)
    {
        long ticks = value.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks;
        long seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rest);
        if (rest < 0)
        {
            seconds -= 1;
            rest += TimeSpan.TicksPerSecond;
        }
        return new Timestamp(seconds, (int)(rest * 100));
    }

    public static Timestamp FromDateTime(DateTime value) =>
        FromDateTimeOffset(new DateTimeOffset(value.Kind == DateTimeKind.Unspecified
            ? DateTime.SpecifyKind(value, DateTimeKind.Utc)
            : value.ToUniversalTime()));

    /// <summary>The time in UTC, to the tick (100 ns); finer nanoseconds are cut off.</summary>
    public DateTimeOffset ToDateTimeOffset() =>
        DateTimeOffset.UnixEpoch.AddTicks(Seconds * TimeSpan.TicksPerSecond + Nanos / 100);

    public DateTime ToDateTime() => ToDateTimeOffset().UtcDateTime;

    public int CompareTo(Timestamp other)
    {
        int bySeconds = Seconds.CompareTo(other.Seconds);
        return bySeconds != 0 ? bySeconds : Nanos.CompareTo(other.Nanos);
    }

    public override string ToString() =>
        ToDateTimeOffset().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
