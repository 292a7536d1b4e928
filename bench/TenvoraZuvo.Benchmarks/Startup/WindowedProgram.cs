using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>Finds and runs a Release build of one of the repository's window programs, for the benchmarks that run it as a whole process.</summary>
public static class WindowedProgram
{
    /// <summary>
    /// The Release assembly <paramref name="assembly"/> of the project folder <paramref name="project"/> (from the
    /// repository's root, such as <c>src/App</c>); throws when there is no display or the program is not built.
    /// </summary>
    public static string Locate(string project, string assembly)
    {
        var path = Path.Combine(ProjectFolder(project), "bin", "Release", "net10.0", assembly);
        if (!File.Exists(path)) throw new InvalidOperationException("Build the program first: dotnet build -c Release " + project);
        return path;
    }

    /// <summary>
    /// The launcher <paramref name="launcher"/> of the published program of the project folder <paramref name="project"/>
    /// (from the repository's root: <c>dotnet publish -c Release PROJECT</c>, for this machine's platform), as a player
    /// runs it; throws when there is no display or the program is not published.
    /// </summary>
    public static string LocatePublished(string project, string launcher)
    {
        var path = Path.Combine(ProjectFolder(project), "bin", "Release", "net10.0", RuntimeInformation.RuntimeIdentifier, "publish", launcher);
        if (!File.Exists(path)) throw new InvalidOperationException("Publish the program first: dotnet publish -c Release " + project);
        return path;
    }

    private static string ProjectFolder(string project)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display: run under xvfb-run.");
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TenvoraZuvo.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        return Path.Combine(root.FullName, project);
    }

    /// <summary>Whether <paramref name="program"/> is an assembly, run through <c>dotnet</c>, rather than a launcher.</summary>
    public static bool RunsThroughDotnet(string program) => program.EndsWith(".dll", StringComparison.Ordinal);

    /// <summary>
    /// Runs <paramref name="assembly"/> with <paramref name="args"/> (an assembly through <c>dotnet</c>, a launcher by
    /// itself) and returns its standard output
    /// and error; throws when it does not exit within <paramref name="timeout"/> (killing it) or exits with a failure.
    /// </summary>
    public static string Run(string assembly, TimeSpan timeout, params string[] args)
    {
        var throughDotnet = RunsThroughDotnet(assembly);
        var start = new ProcessStartInfo(throughDotnet ? "dotnet" : assembly) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (throughDotnet) start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        // This program's own bare yardsticks run as the game does.
        if (throughDotnet && GameRuntimeSettings.IsYardstick(assembly)) GameRuntimeSettings.Apply(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(assembly + " did not exit");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(assembly + " exited with " + process.ExitCode + ": " + output.Result + errors.Result);
        return output.Result + errors.Result;
    }
}
