namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The shows' randomness (question choice, shuffles, bots, the draw), safe to share between threads. Tests pass a
/// seeded one through <see cref="LocalBackendOptions.ShowRandom"/> so a show is the same every run.
/// </summary>
public sealed class ShowRandomSource(Random random)
{
    private readonly Lock _lock = new();

    public ShowRandomSource() : this(new Random())
    {
    }

    /// <summary>0 to <paramref name="max"/> − 1.</summary>
    public int Next(int max)
    {
        lock (_lock) return random.Next(max);
    }

    /// <summary><paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Between(int min, int max)
    {
        lock (_lock) return random.Next(min, max + 1);
    }

    public double NextDouble()
    {
        lock (_lock) return random.NextDouble();
    }

    public void Shuffle<T>(T[] items)
    {
        lock (_lock) random.Shuffle(items);
    }
}
