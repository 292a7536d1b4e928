using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The app's own projects (the app, its chat kit and dev aids, the wire values) fence an analyzer rule in their own
/// folder's .editorconfig; no list of their files in the root fences a rule, and no file of the app silences a rule
/// its folder already fences. The app's fence reaches only the files that hold a name of the kind its rule is fenced
/// for, each section saying which names, so the team's own names and every new file meet the analyzers.
/// </summary>
public sealed partial class AnalyzerFenceTests
{
    private static readonly string _root = SourceArrows.RepositoryRoot();

    [GeneratedRegex(@"^\s*\[(?<glob>[^\]]+)\]\s*$")]
    private static partial Regex SectionHeader();

    /// <summary>
    /// Only the severity none counts as a fence; a line that sets warning or suggestion does not
    /// match.
    /// </summary>
    [GeneratedRegex(@"^\s*dotnet_diagnostic\.(?<rule>[A-Z]+[0-9]+)\.severity\s*=\s*none\s*$")]
    private static partial Regex RuleOff();

    [GeneratedRegex(@"#pragma\s+warning\s+disable\s+(?<rules>[A-Z0-9, ]+)|SuppressMessage\(\s*""[^""]*""\s*,\s*""(?<rule>[A-Z]+[0-9]+)")]
    private static partial Regex InFileFence();

    [Fact]
    public void TheRootListsNoFileOfTheAppsOwnProjects()
    {
        var sections = File.ReadLines(Path.Combine(_root, ".editorconfig"))
            .Select(line => SectionHeader().Match(line))
            .Where(m => m.Success)
            .Select(m => m.Groups["glob"].Value)
            .ToList();

        // Without this, a pattern that stopped matching headers would leave an empty list and the
        // test would pass for nothing.
        Assert.NotEmpty(sections);
        var listed = sections.Where(glob => glob.Contains("src/App", StringComparison.Ordinal) || glob.Contains("src/Wire", StringComparison.Ordinal)).ToList();
        Assert.True(listed.Count == 0, "Root sections that name the app's own files:\n" + string.Join("\n", listed));
    }

    [Fact]
    public void NoFileOfTheAppSilencesARuleItsFolderFences()
    {
        var appFolder = Path.Combine(_root, "src", "App");
        // The rules of all sections go into one set, so a file is reported for silencing a fenced
        // rule even when no section reaches that file.
        var fenced = File.ReadLines(Path.Combine(appFolder, ".editorconfig"))
            .Select(line => RuleOff().Match(line))
            .Where(m => m.Success)
            .Select(m => m.Groups["rule"].Value)
            .ToHashSet(StringComparer.Ordinal);
        // A rule known to be fenced proves that the scan found something; with an empty set no
        // file could be at fault.
        Assert.Contains("CA1707", fenced);

        var again = new List<string>();
        foreach (var path in Directory.EnumerateFiles(appFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(appFolder, path).Replace('\\', '/');
            // Build output holds generated sources, which are not the app's own files.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var lineNumber = 0;
            foreach (var line in File.ReadLines(path))
            {
                lineNumber++;
                foreach (Match m in InFileFence().Matches(line))
                {
                    // Exactly one of the two groups takes part in a match. The list "CA1707,
                    // CA1051 " becomes two trimmed ids, and the attribute form becomes a list of
                    // one.
                    var rules = m.Groups["rules"].Success
                        ? m.Groups["rules"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                        : [m.Groups["rule"].Value];
                    again.AddRange(rules.Where(fenced.Contains).Select(rule => relative + ":" + lineNumber + " " + rule));
                }
            }
        }
        Assert.True(again.Count == 0, "Files that silence a rule the app's folder fences:\n" + string.Join("\n", again));
    }

    private static AppFence AppFolderFence() => AppFence.Read(Path.Combine(_root, "src", "App"));

    [Fact]
    public void NoSectionOfTheAppsFenceReachesEveryFile()
    {
        var fence = AppFolderFence();
        Assert.NotEmpty(fence.Sections);
        // A section's files are filtered from fence.Files, so equal counts mean that it reaches
        // all of them.
        var everywhere = fence.Sections.Where(s => s.Files.Count == fence.Files.Count).Select(s => s.Line + ": [" + s.Glob + "]").ToList();
        Assert.True(everywhere.Count == 0, "Sections that reach every file of the app:\n" + string.Join("\n", everywhere));
    }

    [Fact]
    public void EverySectionOfTheAppsFenceReachesAFileAndSaysWhichNamesNeedIt()
    {
        // Faults are gathered before the assert, so one run names them all, each with its line in
        // the .editorconfig.
        var faults = new List<string>();
        foreach (var section in AppFolderFence().Sections)
        {
            if (section.Files.Count == 0) faults.Add(section.Line + ": [" + section.Glob + "] reaches no file");
            if (section.Comment.Count == 0) faults.Add(section.Line + ": [" + section.Glob + "] has no comment above it");
            if (section.Rules.Count == 0) faults.Add(section.Line + ": [" + section.Glob + "] turns no rule off");
        }
        Assert.True(faults.Count == 0, "Sections of the app's fence:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void EveryFileTheAppsFenceReachesHoldsANameOfTheKindItsRuleIsFencedFor()
    {
        var fence = AppFolderFence();
        var faults = new List<string>();
        foreach (var section in fence.Sections)
        {
            foreach (var rule in section.Rules)
            {
                // A rule without an entry in Needs has no check to run, so it is itself a fault
                // and its files are skipped.
                if (!AppFence.Needs.TryGetValue(rule, out var need))
                {
                    faults.Add(section.Line + ": " + rule + " is fenced but nothing says which names need it");
                    continue;
                }
                // Each file must satisfy each rule of its section. A section that turns off both
                // CA1707 and CA1051 therefore suits only files with an underscored name and a
                // public or protected instance field.
                foreach (var file in section.Files)
                {
                    // Comments and string contents are removed first, so a name mentioned there
                    // cannot justify a fence.
                    var lines = AppFence.CodeLines(File.ReadAllText(Path.Combine(fence.Folder, file)));
                    if (!need.Holds(lines)) faults.Add(section.Line + ": " + rule + " fenced for " + file + ", which holds no " + need.Kind);
                }
            }
        }
        Assert.True(faults.Count == 0, "Files fenced without a name that needs it:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Braces in a section name mean alternatives, so a file such as ASignal{T,U}.cs is reached
    /// either with ? in place of each brace and comma or with escaped braces. In the
    /// ASignal?T?U*.cs rows the star also takes ",V}", while ASignal{T}.cs fails because no U
    /// follows.
    /// </summary>
    public static TheoryData<string, string, bool> GlobCases() => new()
    {
        // A name without "/" matches the file's name in any folder; one with "/" the path from the .editorconfig's folder.
        { "*.cs", "Program.cs", true },
        { "*.cs", "quiz/screens/OptionView.cs", true },
        { "Constants*.cs", "core/Constants.cs", true },
        { "Constants*.cs", "quiz/Constants.Quiz.cs", true },
        { "Constants*.cs", "core/AppConstants.cs", false },
        { "quiz/*.cs", "quiz/QuizCache.cs", true },
        { "quiz/*.cs", "quiz/screens/OptionView.cs", false },
        { "quiz/**.cs", "quiz/screens/OptionView.cs", true },
        { "**/Common*.cs", "core/Common.cs", true },
        { "{UIButton,OptionView}.cs", "ui/shell/UIButton.cs", true },
        { "{UIButton,OptionView}.cs", "ui/shell/UIInputField.cs", false },
        { "{core/Audio,quiz/screens/*}.cs", "quiz/screens/HostView.cs", true },
        { "{core/Audio,quiz/screens/*}.cs", "lobby/Audio.cs", false },
        { "ASignal?T?U*.cs", "core/ASignal{T,U}.cs", true },
        { "ASignal?T?U*.cs", "core/ASignal{T,U,V}.cs", true },
        { "ASignal?T?U*.cs", "core/ASignal{T}.cs", false },
        { "AUILayer\\{TScreen\\}.cs", "ui/framework/AUILayer{TScreen}.cs", true },
    };

    /// <summary>
    /// Matcher expects a path with a leading slash, the form in which Read passes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(GlobCases))]
    public void ASectionNameReachesTheFilesTheCompilerReachesWithIt(string glob, string path, bool reaches) =>
        Assert.Equal(reaches, AppFence.Matcher(glob).IsMatch("/" + path));

    /// <summary>
    /// The line breaks in the samples matter, since most patterns look at one line at a time and
    /// the enum pattern spans several. Rows with false hold near misses, such as an underscored
    /// name that is used but not declared, or a keyword name called in a return statement.
    /// </summary>
    public static TheoryData<string, string, bool> NeedCases() => new()
    {
        { "CA1707", "public const string KEY_NICK = \"nick\";", true },
        { "CA1707", "public double Difference(long timestamp_seconds) => 0;", true },
        { "CA1707", "public enum PowerUp\n{\n    POWER_UP_LIFELINE = 0,\n}", true },
        { "CA1707", "private const string KEY_NICK = \"nick\";\npublic string Nick => Constants.KEY_NICK;", false },
        { "CA1707", "public void Close() => Log(\"UI_Close\"); // UI_Close", false },
        { "CA1051", "public Label? title;", true },
        { "CA1051", "public Color blackColor = Color.Black;", true },
        { "CA1051", "public Label? Title { get; set; }\npublic static int Count;\npublic const int Max = 3;\nprivate int _x;", false },
        { "CA1051", "public event Action? Changed;\npublic int Size => 3;", false },
        { "CA1708", "public Button? button;\npublic Button Button => button!;", true },
        { "CA1708", "private Button? _button;\npublic Button Button => _button!;", false },
        { "public_members", "public ImageCache into(Image image)", true },
        { "public_members", "public bool isToggled\n{", true },
        { "public_members", "public static event Action? logMessageReceived;", true },
        { "public_members", "public Label? buttonText;\npublic void Start(int count) { }", false },
        { "type_parameters", "public abstract class ASignal<T, U> : ABaseSignal", true },
        { "type_parameters", "public abstract class ASignal<T> : ABaseSignal\npublic sealed class Map<TKey, TValue>", false },
        { "CA1716", "public static class Error", true },
        { "CA1716", "public interface IQuizExecutor\n{\n    void Exit();\n}", true },
        { "CA1716", "public void Leave()\n{\n    return Stop();\n}", false },
        { "CA1822.api_surface", "public void DarkenBG()", true },
        { "CA1822.api_surface", "public static void Darken()\npublic override void Start()\nprivate void Hide()", false },
    };

    /// <summary>
    /// The indexer throws for a rule that Needs does not list, so a new row here needs its entry
    /// there first.
    /// </summary>
    [Theory]
    [MemberData(nameof(NeedCases))]
    public void AFenceIsNeededOnlyWhereTheFileHoldsANameOfItsRulesKind(string rule, string source, bool needed) =>
        Assert.Equal(needed, AppFence.Needs[rule].Holds(AppFence.CodeLines(source)));
}
