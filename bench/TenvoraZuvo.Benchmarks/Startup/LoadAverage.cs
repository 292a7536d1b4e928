namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>The machine's load as <c>uptime</c> gives it, for the lines of the benchmarks that run whole processes.</summary>
public static class LoadAverage
{
    /// <summary>The one, five and fifteen minutes' load averages and the processor count, or a note that there are none.</summary>
    public static string Now()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return "load " + parts[0] + " " + parts[1] + " " + parts[2] + " on " + Environment.ProcessorCount + " cores";
        }
        catch (IOException) { return "load unknown"; }
    }
}
