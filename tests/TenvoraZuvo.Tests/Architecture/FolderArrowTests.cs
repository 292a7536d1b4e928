namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The app reads top-down: its root composes the features, the features stand on the shared screen kit (`ui`) and
/// the infrastructure (`core`), and no two folders lean on each other. The engine layer and the back end keep the
/// same rule where two of their folders once held each other. The chat kit is a project of its own below the app.
/// </summary>
public sealed class FolderArrowTests
{
    private static readonly string _source = Path.Combine(SourceArrows.RepositoryRoot(), "src");
    private static readonly Lazy<SourceArrows> _kit = new(() => SourceArrows.Read(Path.Combine(_source, "App.ChatKit")));
    // The chat kit is a project of its own below the app: its namespaces are none of the app's folders.
    private static readonly Lazy<SourceArrows> _app = new(() => SourceArrows.Read(Path.Combine(_source, "App"), _kit.Value.DeclaredNamespaces));

    private static string Arrows(SourceArrows arrows, string folder) =>
        string.Join("\n", arrows.Arrows.Where(a => a.Key.From == folder).Select(a => folder + " -> " + a.Key.To + "  (" + string.Join(", ", a.Value.Take(3)) + ")"));

    [Theory]
    [InlineData("core", new[] { "core" })]
    [InlineData("ui", new[] { "core", "ui" })]
    public void TheInfrastructureAndTheScreenKitImportNoFeature(string folder, string[] allowed)
    {
        var arrows = _app.Value;
        Assert.Contains(folder, arrows.Folders);
        var beyond = arrows.TargetsOf(folder).Where(t => !allowed.Contains(t)).ToList();
        Assert.True(beyond.Count == 0, "Arrows out of " + folder + ":\n" + Arrows(arrows, folder));
    }

    [Fact]
    public void TheFoldersOfTheAppFormNoCircle()
    {
        var arrows = _app.Value;
        // The lobby sits above the features and the root above it; the features themselves are in some order.
        Assert.Contains("lobby", arrows.Folders);
        Assert.DoesNotContain(SourceArrows.RootFolder, arrows.TargetsOf("lobby"));
        var circle = arrows.FindCircle();
        Assert.True(circle is null, "A circle between the app's folders:\n" + (circle is null ? "" : arrows.Describe(circle)));
    }

    [Theory]
    [InlineData("Platform", "Ui", "Tween")]
    [InlineData("LocalBackend", "Push", "Channel")]
    public void TwoFoldersDoNotHoldEachOther(string project, string first, string second)
    {
        var arrows = SourceArrows.Read(Path.Combine(_source, project));
        Assert.Contains(first, arrows.Folders);
        Assert.Contains(second, arrows.Folders);
        var both = arrows.Arrows.ContainsKey((first, second)) && arrows.Arrows.ContainsKey((second, first));
        Assert.False(both, first + " and " + second + " hold each other:\n" + Arrows(arrows, first) + "\n" + Arrows(arrows, second));
    }

    [Fact]
    public void TheChatKitStandsWithoutTheApp()
    {
        var kit = _kit.Value;
        var own = kit.DeclaredNamespaces.ToHashSet(StringComparer.Ordinal);
        var app = _app.Value.DeclaredNamespaces.ToHashSet(StringComparer.Ordinal);
        // A name belongs to the longest declared namespace it starts with, the kit's own or the app's.
        bool IsApps(string name)
        {
            for (var candidate = name; candidate.Length > 0; candidate = candidate.LastIndexOf('.') is var dot and > 0 ? candidate[..dot] : "")
            {
                if (own.Contains(candidate)) return false;
                if (app.Contains(candidate)) return true;
            }
            return false;
        }
        var imports = kit.Usings.Where(u => IsApps(u.Namespace)).Select(u => u.File + ": " + u.Namespace).ToList();
        Assert.True(imports.Count == 0, "The chat kit imports the app:\n" + string.Join("\n", imports));
        var project = File.ReadAllText(Path.Combine(_source, "App.ChatKit", "TenvoraZuvo.App.ChatKit.csproj"));
        Assert.DoesNotContain("TenvoraZuvo.App.csproj", project, StringComparison.Ordinal);
    }

    [Fact]
    public void NothingInTheGameImportsTheDevelopersProject()
    {
        var game = _app.Value;
        var devDirectory = Path.Combine(_source, "App.Dev");
        var devNamespaces = Directory.Exists(devDirectory)
            ? SourceArrows.Read(devDirectory).DeclaredNamespaces.Except(game.DeclaredNamespaces, StringComparer.Ordinal).ToHashSet(StringComparer.Ordinal)
            : [];
        var imports = game.Usings
            .Where(u => u.Namespace.StartsWith("TenvoraZuvo.Dev", StringComparison.Ordinal) || devNamespaces.Any(d => u.Namespace == d || u.Namespace.StartsWith(d + ".", StringComparison.Ordinal)))
            .Select(u => u.File + ": " + u.Namespace)
            .ToList();
        Assert.True(imports.Count == 0, "The game imports the developers' aids:\n" + string.Join("\n", imports));

        var project = File.ReadAllText(Path.Combine(_source, "App", "TenvoraZuvo.App.csproj"));
        Assert.DoesNotContain("App.Dev", project, StringComparison.Ordinal);
    }
}
