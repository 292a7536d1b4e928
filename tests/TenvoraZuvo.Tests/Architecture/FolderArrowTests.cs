namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The app reads top-down: its root composes the features, the features stand on the shared screen kit (`ui`) and
/// the infrastructure (`core`), and no two folders lean on each other. The engine layer and the back end keep the
/// same rule where two of their folders once held each other. The chat kit is a project of its own below the app.
/// A folder writes only its own namespace, so no feature adds to the infrastructure's types, and every project's
/// namespaces spell the project's root and the folder. An arrow also comes from a project-wide using (a `global using`
/// in any file among them), from a type or an extension member of a parent namespace, and from a member reached
/// through a type declared in parts.
/// </summary>
public sealed class FolderArrowTests
{
    private static readonly string _source = Path.Combine(SourceArrows.RepositoryRoot(), "src");
    private static readonly Lazy<SourceArrows> _kit = new(() => SourceArrows.Read(Path.Combine(_source, "App.ChatKit")));
    // The chat kit is a project of its own below the app: its namespaces are none of the app's folders.
    private static readonly Lazy<SourceArrows> _app = new(() => SourceArrows.Read(Path.Combine(_source, "App"), _kit.Value.DeclaredNamespaces));

    private static string Arrows(SourceArrows arrows, string folder) =>
        string.Join("\n", arrows.Arrows.Where(a => a.Key.From == folder).Select(a => folder + " -> " + a.Key.To + "  (" + string.Join(", ", a.Value.Take(3)) + ")"));

    private static List<string> Beyond(SourceArrows arrows, string folder, string[] allowed) =>
        arrows.TargetsOf(folder).Where(t => !allowed.Contains(t)).ToList();

    private static List<string> ForeignNamespaceFiles(SourceArrows arrows) =>
        arrows.ForeignNamespaces.Select(d => d.File + " declares " + d.Namespace + ", which lives in " + d.Folder).ToList();

    [Theory]
    [InlineData("core", new[] { "core" })]
    [InlineData("ui", new[] { "core", "ui" })]
    public void TheInfrastructureAndTheScreenKitImportNoFeature(string folder, string[] allowed)
    {
        var arrows = _app.Value;
        Assert.Contains(folder, arrows.Folders);
        Assert.True(Beyond(arrows, folder, allowed).Count == 0, "Arrows out of " + folder + ":\n" + Arrows(arrows, folder));
    }

    [Theory]
    [InlineData("App")]
    [InlineData("App.ChatKit")]
    [InlineData("Platform")]
    [InlineData("LocalBackend")]
    public void EveryFileDeclaresTheNamespaceOfItsOwnFolder(string project)
    {
        var arrows = project == "App" ? _app.Value : SourceArrows.Read(Path.Combine(_source, project));
        var foreign = ForeignNamespaceFiles(arrows);
        Assert.True(foreign.Count == 0, "Files writing into another folder's namespace:\n" + string.Join("\n", foreign));
    }

    // Folders (project/path) whose namespace may spell something other than their folder: none today.
    private static readonly Dictionary<string, string> _spelledOtherwise = new(StringComparer.Ordinal);

    private static Dictionary<string, string> SpelledOtherwiseIn(string project) =>
        _spelledOtherwise.Where(e => e.Key.StartsWith(project + "/", StringComparison.Ordinal)).ToDictionary(e => e.Key[(project.Length + 1)..], e => e.Value, StringComparer.Ordinal);

    [Theory]
    [InlineData("App")]
    [InlineData("App.ChatKit")]
    [InlineData("App.Dev")]
    [InlineData("Platform")]
    [InlineData("Wire")]
    [InlineData("LocalBackend")]
    public void EveryNamespaceSpellsItsProjectAndFolder(string project)
    {
        var arrows = project == "App" ? _app.Value : SourceArrows.Read(Path.Combine(_source, project));
        var wrong = arrows.NamespacesNotSpellingTheirFolder(SpelledOtherwiseIn(project));
        Assert.True(wrong.Count == 0, "Files whose namespace does not spell " + arrows.RootNamespace + " and their folder:\n" + string.Join("\n", wrong));
    }

    // A small app: the infrastructure's screen ids, a feature's screen reading one, and a project-wide using of a
    // namespace outside the app. Each plant adds the arrow named; the check that must see it passes without the plant.
    private static readonly Dictionary<string, string> _smallApp = new(StringComparer.Ordinal)
    {
        ["TenvoraZuvo.App.csproj"] = """<Project Sdk="Microsoft.NET.Sdk"><ItemGroup><Using Include="TenvoraZuvo.Wire" /></ItemGroup></Project>""",
        ["core/Constants.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public static partial class Constants
            {
                public static partial class View
                {
                    public const string VIEW_MAIN = "HomeView";
                }
            }
            """,
        ["core/Common.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public static partial class Common
            {
                public static partial class Utils
                {
                    public static string GetStoreLinks() => "\nPlay Store: ";
                }
            }
            """,
        ["core/CloudFunctionsService.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public partial class CloudFunctionsService
            {
                public void GetUser(string userId) { }
            }
            """,
        ["core/TimeService.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public class TimeService
            {
                public void Initialize(CloudFunctionsService functions) => functions.GetUser("");
            }
            """,
        ["quiz/QuestionView.cs"] = """
            using TenvoraZuvo.App.Core;
            namespace TenvoraZuvo.App.Quiz;
            public sealed class QuestionView
            {
                public string Home => Constants.View.VIEW_MAIN + Common.Utils.GetStoreLinks();
            }
            """,
    };

    private static readonly Dictionary<string, string> _quizScreenIds = new(StringComparer.Ordinal)
    {
        ["quiz/Constants.Quiz.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public static partial class Constants
            {
                public static partial class View
                {
                    public const string VIEW_QUESTION = "QuestionView";
                }
            }
            """,
    };

    private static readonly Dictionary<string, string> _quizToolbox = new(StringComparer.Ordinal)
    {
        ["quiz/Common.Quiz.cs"] = """
            namespace TenvoraZuvo.App.Core;
            public static partial class Common
            {
                public static partial class Utils
                {
                    public static string GetPowerUpName(int powerUp) => powerUp == 0 ? "Life" : "";
                }
            }
            """,
    };

    private static readonly Dictionary<string, string> _rootKit = new(StringComparer.Ordinal)
    {
        ["AppText.cs"] = """
            namespace TenvoraZuvo.App;
            public static class AppText
            {
                public static string Shouted(this string text) => text.ToUpperInvariant();
            }
            """,
        ["AppLinks.cs"] = """
            namespace TenvoraZuvo.App;
            public static class AppLinks
            {
                extension(string link)
                {
                    public bool IsStoreLink => link.StartsWith("https://", System.StringComparison.Ordinal);
                    public string Tracked(int source) => link + "?source=" + source;
                }
            }
            """,
        ["Composition.cs"] = """
            namespace TenvoraZuvo.App;
            public sealed class Composition
            {
                public static string Name => "root";
            }
            """,
    };

    private static readonly Dictionary<string, string> _quizCalls = new(StringComparer.Ordinal)
    {
        ["quiz/CloudFunctionsService.Quiz.cs"] = """
            using System.Collections;
            namespace TenvoraZuvo.App.Core;
            public partial class CloudFunctionsService
            {
                public Promise<ulong> GetServerTime() => Promise<ulong>.Resolved(0);
            }
            """,
    };

    // The infrastructure's time service with one member in place of its own.
    private static Dictionary<string, string> CoreTimeService(string member) => new(StringComparer.Ordinal)
    {
        ["core/TimeService.cs"] = "namespace TenvoraZuvo.App.Core;\npublic class TimeService\n{\n    " + member + "\n}\n",
    };

    private sealed record Plant(Dictionary<string, string> Around, Dictionary<string, string> Planted, Func<SourceArrows, List<string>> Check);

    private static readonly Dictionary<string, Plant> _plants = new(StringComparer.Ordinal)
    {
        ["a file of a feature folder declares the infrastructure's namespace"] = new([], _quizScreenIds, ForeignNamespaceFiles),
        ["the project file imports a feature for every file"] = new([], new(StringComparer.Ordinal)
        {
            ["TenvoraZuvo.App.csproj"] = """
                <Project Sdk="Microsoft.NET.Sdk">
                  <ItemGroup>
                    <Using Include="TenvoraZuvo.Wire" />
                    <Using Include="TenvoraZuvo.App.Quiz" />
                  </ItemGroup>
                </Project>
                """,
        }, CoreImports),
        ["a Directory.Build.props imports a feature for every file"] = new([], new(StringComparer.Ordinal)
        {
            ["Directory.Build.props"] = """<Project><ItemGroup><Using Include="System.Text;TenvoraZuvo.App.Quiz" /></ItemGroup></Project>""",
        }, CoreImports),
        ["a core file reads a screen id a feature's part declares"] = new(_quizScreenIds, new(StringComparer.Ordinal)
        {
            ["core/Probe.cs"] = """
                namespace TenvoraZuvo.App.Core;
                internal static class Probe
                {
                    internal static string Question => Constants.View.VIEW_QUESTION;
                }
                """,
        }, CoreImports),
        ["a core part of the toolbox calls a feature's part by its bare name"] = new(_quizToolbox, new(StringComparer.Ordinal)
        {
            ["core/Common.Share.cs"] = """
                namespace TenvoraZuvo.App.Core;
                public static partial class Common
                {
                    public static partial class Utils
                    {
                        public static string GetShareText(int powerUp) => "Use " + GetPowerUpName(powerUp) + GetStoreLinks();
                    }
                }
                """,
        }, CoreImports),
        ["a core service calls a method a feature's part declares"] = new(_quizCalls, new(StringComparer.Ordinal)
        {
            ["core/TimeService.cs"] = """
                namespace TenvoraZuvo.App.Core;
                public class TimeService
                {
                    public void Initialize(CloudFunctionsService functions) => functions.GetServerTime().Catch(error => { });
                }
                """,
        }, CoreImports),
        ["a file's global using imports a feature for every file"] = new([], new(StringComparer.Ordinal)
        {
            ["GlobalUsings.cs"] = "global using TenvoraZuvo.App.Quiz;\n",
        }, CoreImports),
        ["a core service calls an extension method of the root namespace"] = new(_rootKit,
            CoreTimeService("public string Shown(string text) => text.Shouted();"), CoreImports),
        ["a core service calls a member of an extension block of the root namespace"] = new(_rootKit,
            CoreTimeService("public string Shared(string link) => link.Tracked(2);"), CoreImports),
        ["a core service names a type of the root namespace"] = new(_rootKit,
            CoreTimeService("public string Owner => Composition.Name;"), CoreImports),
        ["a folder's file declares a namespace that does not spell the folder"] = new([], new(StringComparer.Ordinal)
        {
            ["quiz/QuestionView.cs"] = """
                using TenvoraZuvo.App.Core;
                namespace TenvoraZuvo.App.Quizzes;
                public sealed class QuestionView
                {
                    public string Home => Constants.View.VIEW_MAIN;
                }
                """,
        }, arrows => arrows.NamespacesNotSpellingTheirFolder()),
        ["a file declares its type outside any namespace"] = new([], new(StringComparer.Ordinal)
        {
            ["core/Probe.cs"] = "internal static class Probe { internal const int Answer = 42; }\n",
        }, arrows => arrows.NamespacesNotSpellingTheirFolder()),
    };

    private static List<string> CoreImports(SourceArrows arrows) => Beyond(arrows, "core", ["core"]);

    public static TheoryData<string> Plants => [.. _plants.Keys];

    private static SourceArrows SmallApp(params Dictionary<string, string>[] layers)
    {
        var files = new Dictionary<string, string>(_smallApp, StringComparer.Ordinal);
        foreach (var layer in layers)
            foreach (var (path, text) in layer) files[path] = text;
        return SourceArrows.FromSources(files);
    }

    [Theory]
    [MemberData(nameof(Plants))]
    public void APlantedArrowFailsItsCheck(string plant)
    {
        var (around, planted, check) = _plants[plant];
        var without = check(SmallApp(around));
        Assert.True(without.Count == 0, "Without the plant: " + string.Join("; ", without));
        Assert.NotEmpty(check(SmallApp(around, planted)));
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
    [InlineData("Platform", "Ui", "Text")]
    [InlineData("Platform", "Render", "Text")]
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
