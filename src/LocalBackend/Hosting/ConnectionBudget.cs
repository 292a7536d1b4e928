namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// How many connections the HTTP server and the chat broker may each hold open, shared out of the process's
/// descriptor limit after a reserve for the database, the files the back end writes, the runtime's own descriptors and
/// a game that runs the back end in its process: a quarter of the limit, at least <see cref="MinimumReserve"/>. The
/// HTTP server gets two thirds of the rest, the broker one third; neither gets fewer than <see cref="MinimumShare"/>.
/// </summary>
internal sealed record ConnectionBudget(int Http, int Broker)
{
    public const int MinimumReserve = 256;
    public const int MinimumShare = 32;

    /// <summary>The budget for this process's descriptor limit now.</summary>
    public static ConnectionBudget ForProcess() => ForDescriptorLimit(DescriptorLimit.Current());

    public static ConnectionBudget ForDescriptorLimit(long limit)
    {
        long reserve = Math.Max(MinimumReserve, limit / 4);
        long connections = Math.Max(0, limit - reserve);
        long http = connections * 2 / 3;
        long broker = connections - http;
        return new ConnectionBudget((int)Math.Clamp(http, MinimumShare, int.MaxValue / 2),
            (int)Math.Clamp(broker, MinimumShare, int.MaxValue / 2));
    }
}
