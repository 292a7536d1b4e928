using System.Globalization;

#pragma warning disable CA1050 // The runtime looks for its start-up hook by this name, outside any namespace.
/// <summary>
/// Loaded into a game the tests start with <c>DOTNET_STARTUP_HOOKS</c> naming this assembly: before the game's
/// <c>Main</c>, it starts writing each assembly the process loads, with the moment and the thread, one a line, to the
/// file <see cref="FileVariable"/> names (<see cref="TenvoraZuvo.Tests.Smoke.LoadedAssembly"/> reads them). Without
/// that variable it does nothing. It uses the runtime's core library alone, so it loads nothing itself.
/// </summary>
internal static class StartupHook
{
    /// <summary>The environment variable naming the file the loads are written to.</summary>
    public const string FileVariable = "TZ_TESTS_LOADS_FILE";

    private static readonly object _lock = new();
    private static string? _file;

    public static void Initialize()
    {
        _file = Environment.GetEnvironmentVariable(FileVariable);
        if (string.IsNullOrEmpty(_file)) return;
        Write("main thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) =>
        {
            var at = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            Write(at.ToString("F4", CultureInfo.InvariantCulture) + "\t" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)
                + "\t" + e.LoadedAssembly.GetName().Name);
        };
    }

    private static void Write(string line)
    {
        lock (_lock) File.AppendAllText(_file!, line + "\n");
    }
}
#pragma warning restore CA1050
