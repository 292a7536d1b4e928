using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// Which folder of a project uses which, read from the sources: a file belongs to the top folder it sits in under its
/// project, and points at the folders its usings, its own namespace and the namespace-qualified names in its code
/// name (a name is resolved as the compiler would look it up: from the file's namespace outwards). Names a parent
/// namespace holds reach the parent's folder even without a using, so a simple name of such a type counts too.
/// Namespaces another project declares (the projects it stands on) are no folder of this one, even where they share
/// its prefix: a name resolved to one of them makes no arrow.
/// </summary>
internal sealed partial class SourceArrows
{
    private readonly Dictionary<string, string> _folderOfNamespace = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _typesOfNamespace = new(StringComparer.Ordinal);
    private readonly List<SourceFile> _files = new();
    private readonly HashSet<string> _outside;

    private SourceArrows(string projectDirectory, IEnumerable<string> outside)
    {
        ProjectDirectory = projectDirectory;
        _outside = new HashSet<string>(outside, StringComparer.Ordinal);
    }

    public string ProjectDirectory { get; }

    /// <summary>(from folder, to folder) → the files that make the arrow.</summary>
    public Dictionary<(string From, string To), List<string>> Arrows { get; } = new();

    public IEnumerable<string> Folders => _files.Select(f => f.Folder).Distinct(StringComparer.Ordinal);

    /// <summary>Every namespace a file under the project declares.</summary>
    public IEnumerable<string> DeclaredNamespaces => _folderOfNamespace.Keys;

    /// <summary>Every namespace-like name the project's files import through a using (without aliases' targets' members).</summary>
    public IEnumerable<(string File, string Namespace)> Usings => _files.SelectMany(f => f.Usings.Select(u => (f.Path, u)));

    public const string RootFolder = "(root)";

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TenvoraZuvo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No TenvoraZuvo.slnx above " + AppContext.BaseDirectory);
    }

    public static SourceArrows Read(string projectDirectory, IEnumerable<string>? outside = null)
    {
        var arrows = new SourceArrows(projectDirectory, outside ?? []);
        foreach (var path in Directory.EnumerateFiles(projectDirectory, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(projectDirectory, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            arrows._files.Add(SourceFile.Parse(relative, File.ReadAllText(path)));
        }
        arrows.Index();
        arrows.Resolve();
        return arrows;
    }

    /// <summary>A circle among the folders (each folder, then the next it points at, back to the first), or null.</summary>
    public List<string>? FindCircle(Func<string, bool>? among = null)
    {
        var folders = Folders.Where(f => among?.Invoke(f) ?? true).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var state = folders.ToDictionary(f => f, _ => 0, StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string folder)
        {
            state[folder] = 1;
            path.Add(folder);
            foreach (var next in Arrows.Keys.Where(a => a.From == folder && state.ContainsKey(a.To)).Select(a => a.To).OrderBy(f => f, StringComparer.Ordinal))
            {
                if (state[next] == 1) return [.. path.Skip(path.IndexOf(next)), next];
                if (state[next] == 0 && Visit(next) is { } circle) return circle;
            }
            path.RemoveAt(path.Count - 1);
            state[folder] = 2;
            return null;
        }
        foreach (var folder in folders)
            if (state[folder] == 0 && Visit(folder) is { } found) return found;
        return null;
    }

    /// <summary>The arrows of a circle with one file behind each, for the failure message.</summary>
    public string Describe(IReadOnlyList<string> circle) =>
        string.Join("\n", circle.Zip(circle.Skip(1)).Select(step => step.First + " -> " + step.Second + "  (" + string.Join(", ", Arrows[step].Take(3)) + ")"));

    public IEnumerable<string> TargetsOf(string folder) => Arrows.Keys.Where(a => a.From == folder).Select(a => a.To);

    private void Index()
    {
        var votes = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        foreach (var file in _files)
        {
            foreach (var ns in file.Namespaces)
            {
                if (!votes.TryGetValue(ns, out var byFolder)) votes[ns] = byFolder = new Dictionary<string, int>(StringComparer.Ordinal);
                byFolder[file.Folder] = byFolder.GetValueOrDefault(file.Folder) + 1;
                if (!_typesOfNamespace.TryGetValue(ns, out var types)) _typesOfNamespace[ns] = types = new HashSet<string>(StringComparer.Ordinal);
                types.UnionWith(file.Types);
            }
        }
        // A namespace lives where most of its files are; a feature's part of a shared partial type counts as a file
        // of its own folder that points at the namespace's folder.
        foreach (var (ns, byFolder) in votes)
            _folderOfNamespace[ns] = byFolder.OrderByDescending(v => v.Value).ThenBy(v => v.Key, StringComparer.Ordinal).First().Key;
    }

    private void Resolve()
    {
        foreach (var file in _files)
        {
            foreach (var ns in file.Namespaces) Add(file, FolderOf(ns));
            foreach (var used in file.Usings) Add(file, FolderOfName(used));
            var scopes = file.Namespaces.SelectMany(Enclosing).Distinct(StringComparer.Ordinal).ToList();
            foreach (var name in file.DottedNames) Add(file, ResolveQualified(name, scopes));
            // Types of the enclosing parent namespaces are in scope without a using.
            foreach (var scope in scopes.Where(s => !file.Namespaces.Contains(s)))
                if (_typesOfNamespace.TryGetValue(scope, out var types) && file.Identifiers.Overlaps(types)) Add(file, FolderOf(scope));
        }
    }

    private void Add(SourceFile file, string? target)
    {
        if (target is null || target == file.Folder) return;
        var key = (file.Folder, target);
        if (!Arrows.TryGetValue(key, out var files)) Arrows[key] = files = new List<string>();
        if (!files.Contains(file.Path)) files.Add(file.Path);
    }

    private string? FolderOf(string ns) => _folderOfNamespace.GetValueOrDefault(ns);

    // The longest declared namespace that the name starts with.
    private string? FolderOfName(string name)
    {
        for (var candidate = name; candidate.Length > 0; candidate = Parent(candidate))
        {
            if (_outside.Contains(candidate)) return null;
            if (_folderOfNamespace.TryGetValue(candidate, out var folder)) return folder;
        }
        return null;
    }

    // "Quiz.Screens.X" inside namespace A.B is A.B.Quiz.Screens.X, else A.Quiz.Screens.X, else Quiz.Screens.X: the
    // first of those whose namespace part is declared here and whose next part is a type that namespace holds.
    private string? ResolveQualified(string name, IReadOnlyList<string> scopes)
    {
        foreach (var scope in scopes.Append(""))
        {
            var full = scope.Length == 0 ? name : scope + "." + name;
            var parts = full.Split('.');
            for (var cut = parts.Length - 1; cut >= 1; cut--)
            {
                var ns = string.Join('.', parts.Take(cut));
                if (_typesOfNamespace.TryGetValue(ns, out var types) && types.Contains(parts[cut]))
                    return ns.Length > scope.Length ? FolderOf(ns) : null;
            }
        }
        return null;
    }

    private static IEnumerable<string> Enclosing(string ns)
    {
        for (var scope = ns; scope.Length > 0; scope = Parent(scope)) yield return scope;
    }

    private static string Parent(string name) => name.LastIndexOf('.') is var dot and > 0 ? name[..dot] : "";

    private sealed partial class SourceFile
    {
        public required string Path { get; init; }
        public required string Folder { get; init; }
        public required HashSet<string> Namespaces { get; init; }
        public required HashSet<string> Usings { get; init; }
        public required HashSet<string> Types { get; init; }
        public required HashSet<string> DottedNames { get; init; }
        public required HashSet<string> Identifiers { get; init; }

        public static SourceFile Parse(string relativePath, string text)
        {
            var code = Strip(text);
            var slash = relativePath.IndexOf('/', StringComparison.Ordinal);
            return new SourceFile
            {
                Path = relativePath,
                Folder = slash < 0 ? RootFolder : relativePath[..slash],
                Namespaces = [.. NamespaceDeclaration().Matches(code).Select(m => m.Groups[1].Value)],
                Usings = [.. UsingDirective().Matches(code).Select(m => m.Groups[1].Value)],
                Types = [.. TypeDeclaration().Matches(code).Select(m => m.Groups[1].Value)],
                DottedNames = [.. DottedName().Matches(UsingDirective().Replace(NamespaceDeclaration().Replace(code, ""), "")).Select(m => m.Value)],
                Identifiers = [.. Identifier().Matches(code).Select(m => m.Value)],
            };
        }

        // Comments, strings and characters say nothing about what the code uses.
        private static string Strip(string text) =>
            CommentOrLiteral().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
        private static partial Regex CommentOrLiteral();

        [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceDeclaration();

        [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingDirective();

        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.? ]+?)\s+([A-Z]\w*)")]
        private static partial Regex TypeDeclaration();

        [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Z]\w*)+")]
        private static partial Regex DottedName();

        [GeneratedRegex(@"\b[A-Z]\w*\b")]
        private static partial Regex Identifier();
    }
}
