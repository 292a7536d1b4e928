using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The local back end reads bottom-up: the storage and the small helpers at the bottom, the kernel (the runtime and
/// the settings) on them, the features above it, and the composition at the project's root, which builds them all and
/// which no folder imports. No two folders hold each other, and no longer circle runs through them either.
/// </summary>
public sealed partial class BackendFolderArrowTests
{
    private static readonly string _project = Path.Combine(SourceArrows.RepositoryRoot(), "src", "LocalBackend");
    private static readonly Lazy<SourceArrows> _backend = new(() => SourceArrows.Read(_project));

    private static string Arrow(SourceArrows arrows, (string From, string To) arrow) =>
        arrow.From + " -> " + arrow.To + "  (" + string.Join(", ", arrows.Arrows[arrow].Take(3)) + ")";

    [Fact]
    public void NoTwoFoldersOfTheBackEndImportEachOther()
    {
        var arrows = _backend.Value;
        Assert.Contains("Kernel", arrows.Folders);
        Assert.Contains("Functions", arrows.Folders);
        Assert.Contains("Show", arrows.Folders);
        var pairs = arrows.Arrows.Keys
            .Where(a => string.CompareOrdinal(a.From, a.To) < 0 && arrows.Arrows.ContainsKey((a.To, a.From)))
            .OrderBy(a => a.From, StringComparer.Ordinal).ThenBy(a => a.To, StringComparer.Ordinal)
            .Select(a => Arrow(arrows, a) + "\n  " + Arrow(arrows, (a.To, a.From)))
            .ToList();
        Assert.True(pairs.Count == 0, "Folders of the back end that import each other:\n" + string.Join("\n", pairs));
    }

    [Fact]
    public void TheFoldersOfTheBackEndFormNoCircle()
    {
        var arrows = _backend.Value;
        var circle = arrows.FindCircle();
        Assert.True(circle is null, "A circle between the back end's folders:\n" + (circle is null ? "" : arrows.Describe(circle)));
    }

    [Fact]
    public void NoFolderImportsTheComposition()
    {
        var arrows = _backend.Value;
        Assert.Contains(SourceArrows.RootFolder, arrows.Folders);
        var into = arrows.Arrows.Keys.Where(a => a.To == SourceArrows.RootFolder).Select(a => Arrow(arrows, a)).ToList();
        Assert.True(into.Count == 0, "Folders that import the composition at the project's root:\n" + string.Join("\n", into));
    }

    // The bottom of the back end: what each of these folders may import besides itself.
    [Theory]
    [InlineData("Storage", new string[0])]
    [InlineData("Names", new string[0])]
    [InlineData("Http", new string[0])]
    [InlineData("Media", new[] { "Http", "Storage" })]
    [InlineData("Kernel", new[] { "Media", "Storage" })]
    public void TheKernelAndWhatItStandsOnImportNothingAbove(string folder, string[] allowed)
    {
        var arrows = _backend.Value;
        Assert.Contains(folder, arrows.Folders);
        var beyond = arrows.TargetsOf(folder).Where(t => !allowed.Contains(t)).Select(t => Arrow(arrows, (folder, t))).ToList();
        Assert.True(beyond.Count == 0, "Arrows out of " + folder + ":\n" + string.Join("\n", beyond));
    }

    [Fact]
    public void EveryFileDeclaresTheNamespaceOfItsFolder()
    {
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(_project, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_project, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // The program's top-level statements declare no namespace.
            if (relative == "Program.cs") continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            var expected = "TenvoraZuvo.LocalBackend" + (folder.Length == 0 ? "" : "." + folder.Replace('/', '.'));
            var declared = NamespaceDeclaration().Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0 || declared.Any(ns => ns != expected))
                wrong.Add(relative + ": " + (declared.Count == 0 ? "no namespace" : string.Join(", ", declared)) + ", not " + expected);
        }
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder's:\n" + string.Join("\n", wrong));
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();
}
