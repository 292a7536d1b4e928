using System.Diagnostics;

namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>Finds and runs a Release build of one of the repository's window programs, for the benchmarks that run it as a whole process.</summary>
public static class WindowedProgram
{
    /// <summary>
    /// The Release assembly <paramref name="assembly"/> of the project folder <paramref name="project"/> under src/;
    /// throws when there is no display or the program is not built.
    /// </summary>
    public static string Locate(string project, string assembly)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display: run under xvfb-run.");
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TenvoraZuvo.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        var path = Path.Combine(root.FullName, "src", project, "bin", "Release", "net10.0", assembly);
        if (!File.Exists(path)) throw new InvalidOperationException("Build the program first: dotnet build -c Release src/" + project);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="assembly"/> with <paramref name="args"/> through <c>dotnet</c> and returns its standard output
    /// and error; throws when it does not exit within <paramref name="timeout"/> (killing it) or exits with a failure.
    /// </summary>
    public static string Run(string assembly, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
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
