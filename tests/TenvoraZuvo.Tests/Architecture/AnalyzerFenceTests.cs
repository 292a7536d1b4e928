using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The app's own projects (the app, its chat kit and dev aids, the wire values) fence an analyzer rule in their own
/// folder's .editorconfig, for the whole vocabulary it keeps; no list of their files in the root fences a rule, and no
/// file of the app silences a rule its folder already fences.
/// </summary>
public sealed partial class AnalyzerFenceTests
{
    private static readonly string _root = SourceArrows.RepositoryRoot();

    [GeneratedRegex(@"^\s*\[(?<glob>[^\]]+)\]\s*$")]
    private static partial Regex SectionHeader();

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

        Assert.NotEmpty(sections);
        var listed = sections.Where(glob => glob.Contains("src/App", StringComparison.Ordinal) || glob.Contains("src/Wire", StringComparison.Ordinal)).ToList();
        Assert.True(listed.Count == 0, "Root sections that name the app's own files:\n" + string.Join("\n", listed));
    }

    [Fact]
    public void NoFileOfTheAppSilencesARuleItsFolderFences()
    {
        var appFolder = Path.Combine(_root, "src", "App");
        var fenced = File.ReadLines(Path.Combine(appFolder, ".editorconfig"))
            .Select(line => RuleOff().Match(line))
            .Where(m => m.Success)
            .Select(m => m.Groups["rule"].Value)
            .ToHashSet(StringComparer.Ordinal);
        Assert.Contains("CA1707", fenced);

        var again = new List<string>();
        foreach (var path in Directory.EnumerateFiles(appFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(appFolder, path).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var lineNumber = 0;
            foreach (var line in File.ReadLines(path))
            {
                lineNumber++;
                foreach (Match m in InFileFence().Matches(line))
                {
                    var rules = m.Groups["rules"].Success
                        ? m.Groups["rules"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                        : [m.Groups["rule"].Value];
                    again.AddRange(rules.Where(fenced.Contains).Select(rule => relative + ":" + lineNumber + " " + rule));
                }
            }
        }
        Assert.True(again.Count == 0, "Files that silence a rule the app's folder fences:\n" + string.Join("\n", again));
    }
}
