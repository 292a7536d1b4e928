using System.Globalization;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>One assembly a started game loaded: when (Unix milliseconds), on which managed thread, and its name.</summary>
internal sealed record LoadedAssembly(double At, int Thread, string Name)
{
    /// <summary>The loads <see cref="StartupHook"/> wrote to <paramref name="file"/>, and the game's main thread.</summary>
    public static (IReadOnlyList<LoadedAssembly> Loads, int Main) Read(string file)
    {
        var lines = File.ReadAllLines(file);
        var main = int.Parse(lines[0]["main thread ".Length..], CultureInfo.InvariantCulture);
        var loads = new List<LoadedAssembly>();
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split('\t');
            loads.Add(new LoadedAssembly(double.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]));
        }
        return (loads, main);
    }
}

/// <summary>
/// What the game loads on its way to the first frame: each assembly is a cost the window's opening and the first frame
/// wait for on the main thread, so the libraries that frame does not use stay unloaded until after it (or are loaded on
/// the start-up worker). Needs a display: it starts the game for one frame with a start-up hook that writes each load.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class StartupLoadsTests
{
    [GeneratedRegex(@"First frame presented at (\d+)")]
    private static partial Regex FirstFrameLine();

    [SkippableFact]
    public void TheFirstFrameLoadsNeitherLinqNorJsonNorTheConcurrentCollectionsAndTheChatKitOnlyOffTheMainThread()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "needs a display (Xvfb)");
        var dir = Path.Combine(Path.GetTempPath(), "tz-loads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "loads.txt");
            var environment = new Dictionary<string, string>
            {
                ["DOTNET_STARTUP_HOOKS"] = typeof(StartupLoadsTests).Assembly.Location,
                [StartupHook.FileVariable] = file,
            };
            var output = WindowSmoke.RunApp(["--frames", "1", "--data-dir", Path.Combine(dir, "data")], environment, program: WindowSmoke.Game);
            var moment = double.Parse(FirstFrameLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var (loads, main) = LoadedAssembly.Read(file);
            // The moment is read after the frame is presented and kept to the millisecond: a load stamped before that
            // millisecond began came before the frame.
            var before = loads.Where(l => l.At < moment).ToList();
            // The hook saw the start: the platform is loaded on the main thread before any frame.
            Assert.Contains(before, l => l.Name == "TenvoraZuvo.Platform" && l.Thread == main);
            var listed = string.Join("\n", before.Select(l => l.Name + " on thread " + l.Thread));
            foreach (var library in (string[])["System.Linq", "System.Text.Json", "System.Collections.Concurrent"])
                Assert.False(before.Any(l => l.Name == library), library + " is loaded before the first frame:\n" + listed);
            Assert.False(before.Any(l => l.Name == "TenvoraZuvo.App.ChatKit" && l.Thread == main),
                "the chat kit is loaded on the main thread before the first frame:\n" + listed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
