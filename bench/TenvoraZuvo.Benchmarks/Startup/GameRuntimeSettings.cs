using System.Diagnostics;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>
/// The game's runtime settings (<c>src/DesktopRuntime.props</c>) for the bare yardsticks this program runs as
/// processes of its own (the bare window, the bare window with a bare back end): without them a yardstick would run
/// under the benchmark's settings (tiered compilation and its profile-guided recompiling on), not the game's. The
/// runtime takes these from the environment as it takes them from a program's runtime settings; the
/// dependency-injection switch, which only the runtime settings or the program set, the yardstick sets itself
/// (<see cref="ApplyInProcess"/>).
/// </summary>
public static class GameRuntimeSettings
{
    /// <summary>Whether <paramref name="assembly"/> is this benchmark program, whose bare yardsticks run under the game's settings.</summary>
    public static bool IsYardstick(string assembly) =>
        string.Equals(Path.GetFullPath(assembly), Path.GetFullPath(typeof(GameRuntimeSettings).Assembly.Location), StringComparison.Ordinal);

    /// <summary>Starts the process with the game's runtime settings.</summary>
    public static void Apply(ProcessStartInfo start)
    {
        start.Environment["DOTNET_TieredCompilation"] = "0";
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_gcServer"] = "0";
    }

    /// <summary>In the yardstick's own process, before any service is built: the game's services are found by reflection.</summary>
    public static void ApplyInProcess() => AppContext.SetSwitch("Microsoft.Extensions.DependencyInjection.DisableDynamicEngine", true);
}
