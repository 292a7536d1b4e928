using TenvoraZuvo.LocalBackend;

namespace TenvoraZuvo.Benchmarks.Backend;

/// <summary>What every back-end benchmark starts from: a temporary folder of its own and a back end on a free port.</summary>
internal static class BenchBackend
{
    /// <summary>A new temporary folder for one benchmark run, named after <paramref name="name"/>.</summary>
    public static string NewRoot(string name) =>
        Path.Combine(Path.GetTempPath(), "tz-bench-" + name + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A back end keeping its data under <paramref name="root"/>/server, on a free loopback port; the rest as given with <c>with</c>.</summary>
    public static LocalBackendOptions Options(string root) => new() { DataDirectory = Path.Combine(root, "server"), Port = 0 };
}
