namespace TenvoraZuvo.Benchmarks.Startup;

/// <summary>Finds a Release build of one of the repository's window programs, for the benchmarks that run it as a whole process.</summary>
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
}
