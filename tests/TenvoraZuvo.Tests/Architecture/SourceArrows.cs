using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// Which folder of a project uses which, read from the sources: a file belongs to the top folder it sits in under its
/// project, and points at the folders its usings, its own namespace and the namespace-qualified names in its code
/// name (a name is resolved as the compiler would look it up: from the file's namespace outwards). Names a parent
/// namespace holds reach the parent's folder even without a using, so a simple name of such a type counts too.
/// Namespaces another project declares (the projects it stands on) are no folder of this one, even where they share
/// its prefix: a name resolved to one of them makes no arrow. A project-wide using (a `Using` item of the project file
/// or of a Directory.Build.props above it, or a `global using` in any of its files) is a using of every file. An
/// extension member of a namespace is in scope wherever the namespace is: a file inside a namespace that declares one
/// (its parent, say) and naming it after a dot points at that namespace's folder. A type declared in parts in several files holds
/// its members where they are declared: a file that reaches the type and names a member only a part in another folder
/// declares points at that folder.
/// </summary>
internal sealed partial class SourceArrows
{
    private readonly Dictionary<string, string> _folderOfNamespace = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _typesOfNamespace = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _extensionsOfNamespace = new(StringComparer.Ordinal);
    private readonly List<SourceFile> _files = new();
    // The full name of a type declared in parts (namespace and enclosing types) → the files with a part.
    private readonly Dictionary<string, List<SourceFile>> _partsOfType = new(StringComparer.Ordinal);
    private readonly HashSet<string> _outside;

    private SourceArrows(string projectDirectory, IEnumerable<string> outside, string? rootNamespace)
    {
        ProjectDirectory = projectDirectory;
        RootNamespace = rootNamespace;
        _outside = new HashSet<string>(outside, StringComparer.Ordinal);
    }

    public string ProjectDirectory { get; }

    /// <summary>The project's root namespace: its file's `RootNamespace`, else the file's name, as MSBuild gives it; null without a project file.</summary>
    public string? RootNamespace { get; }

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
        var sources = new List<(string, string)>();
        foreach (var path in Directory.EnumerateFiles(projectDirectory, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(projectDirectory, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            sources.Add((relative, File.ReadAllText(path)));
        }
        var projectFiles = ProjectFiles(projectDirectory).Select(path => (Path.GetFileName(path), File.ReadAllText(path))).ToList();
        return Build(projectDirectory, sources, projectFiles, outside);
    }

    /// <summary>
    /// The arrows of sources held in memory (path under the project → text): ".cs" files are code, ".csproj", ".props"
    /// and ".targets" files are read for their project-wide usings.
    /// </summary>
    public static SourceArrows FromSources(IReadOnlyDictionary<string, string> sources, IEnumerable<string>? outside = null)
    {
        var code = sources.Where(s => s.Key.EndsWith(".cs", StringComparison.Ordinal)).Select(s => (s.Key, s.Value));
        var projectFiles = sources.Where(s => IsProjectFile(s.Key)).Select(s => (s.Key, s.Value)).ToList();
        return Build("", code, projectFiles, outside);
    }

    private static SourceArrows Build(string projectDirectory, IEnumerable<(string Path, string Text)> sources, List<(string Name, string Text)> projectFiles,
        IEnumerable<string>? outside)
    {
        var arrows = new SourceArrows(projectDirectory, outside ?? [], RootNamespaceOf(projectFiles));
        var code = sources.Select(s => (s.Path, Code: SourceFile.Strip(s.Text))).ToList();
        // A global using in any file is the compiler's using of every file, as a project's `Using` item is.
        var usings = projectFiles.SelectMany(p => UsingItems(p.Text)).Concat(code.SelectMany(c => SourceFile.GlobalUsings(c.Code))).ToList();
        foreach (var (path, text) in code) arrows._files.Add(SourceFile.Parse(path, text, usings));
        arrows.Index();
        arrows.Resolve();
        return arrows;
    }

    private static string? RootNamespaceOf(List<(string Name, string Text)> projectFiles)
    {
        var project = projectFiles.FirstOrDefault(p => p.Name.EndsWith(".csproj", StringComparison.Ordinal));
        if (project.Name is null) return null;
        // The last definition wins, the project file's over a Directory.Build.props above it.
        var declared = projectFiles.OrderBy(p => p.Name == project.Name)
            .SelectMany(p => XDocument.Parse(p.Text).Descendants().Where(e => e.Name.LocalName == "RootNamespace").Select(e => e.Value.Trim()))
            .LastOrDefault();
        return string.IsNullOrEmpty(declared) ? Path.GetFileNameWithoutExtension(project.Name) : declared;
    }

    /// <summary>
    /// Files whose namespace does not spell their place: the project's root namespace, then each folder of the file's
    /// path (a folder's name and its namespace's part agree but for case), unless <paramref name="spelledOtherwise"/>
    /// names the folder (its path under the project) with the namespace it keeps. A file outside any namespace may only
    /// hold statements and usings.
    /// </summary>
    public List<string> NamespacesNotSpellingTheirFolder(IReadOnlyDictionary<string, string>? spelledOtherwise = null)
    {
        if (RootNamespace is null) return ["no project file, so no root namespace to spell"];
        var wrong = new List<string>();
        foreach (var file in _files)
        {
            var folder = file.Path.LastIndexOf('/') is var slash and > 0 ? file.Path[..slash] : "";
            var expected = spelledOtherwise?.GetValueOrDefault(folder)
                ?? RootNamespace + (folder.Length == 0 ? "" : "." + folder.Replace('/', '.'));
            if (file.Namespaces.Count == 0 && file.Types.Count == 0) continue;
            var declared = file.Namespaces.Count == 0 ? ["no namespace"] : file.Namespaces.Where(ns => !string.Equals(ns, expected, StringComparison.OrdinalIgnoreCase)).ToList();
            if (declared.Count > 0) wrong.Add(file.Path + ": " + string.Join(", ", declared) + ", not " + expected);
        }
        return wrong;
    }

    private static bool IsProjectFile(string path) =>
        path.EndsWith(".csproj", StringComparison.Ordinal) || path.EndsWith(".props", StringComparison.Ordinal) || path.EndsWith(".targets", StringComparison.Ordinal);

    // The project's own files and the Directory.Build files MSBuild imports from its folder up to the repository's root.
    private static IEnumerable<string> ProjectFiles(string projectDirectory)
    {
        foreach (var project in Directory.EnumerateFiles(projectDirectory, "*.csproj")) yield return project;
        for (var dir = new DirectoryInfo(projectDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var name in new[] { "Directory.Build.props", "Directory.Build.targets" })
                if (File.Exists(Path.Combine(dir.FullName, name))) yield return Path.Combine(dir.FullName, name);
            if (File.Exists(Path.Combine(dir.FullName, "TenvoraZuvo.slnx"))) yield break;
        }
    }

    /// <summary>The names a project file's `Using` items import (each of a ";"-separated list; removals import nothing).</summary>
    public static IEnumerable<string> UsingItems(string projectText) =>
        XDocument.Parse(projectText).Descendants().Where(e => e.Name.LocalName == "Using")
            .SelectMany(e => ((string?)e.Attribute("Include") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Files declaring a namespace that lives in another folder: a part of that folder written from outside it.</summary>
    public IEnumerable<(string File, string Namespace, string Folder)> ForeignNamespaces =>
        _files.SelectMany(f => f.Namespaces.Select(ns => (f.Path, ns, Folder: FolderOf(ns)!)).Where(d => d.Folder != f.Folder));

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
                if (!_extensionsOfNamespace.TryGetValue(ns, out var extensions)) _extensionsOfNamespace[ns] = extensions = new HashSet<string>(StringComparer.Ordinal);
                extensions.UnionWith(file.Extensions);
            }
            foreach (var type in file.Members.Keys)
            {
                var name = file.Namespaces.FirstOrDefault() is { } ns ? ns + "." + type : type;
                if (!_partsOfType.TryGetValue(name, out var parts)) _partsOfType[name] = parts = new List<SourceFile>();
                parts.Add(file);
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
            // Types and extension members of the enclosing parent namespaces are in scope without a using.
            foreach (var scope in scopes.Where(s => !file.Namespaces.Contains(s)))
            {
                if (_typesOfNamespace.TryGetValue(scope, out var types) && file.Identifiers.Overlaps(types)) Add(file, FolderOf(scope));
                if (_extensionsOfNamespace.TryGetValue(scope, out var extensions) && file.MemberAccesses.Overlaps(extensions)) Add(file, FolderOf(scope));
            }
        }
        foreach (var (type, parts) in _partsOfType.Where(p => p.Value.Select(f => f.Folder).Distinct(StringComparer.Ordinal).Count() > 1))
            foreach (var file in _files)
                foreach (var folder in FoldersOfMembersUsed(file, type, parts)) Add(file, folder);
    }

    // The folders whose parts of the type declare a member the file names, where no part in the file's own folder does.
    // The file reaches the type when it names the type (or the type it is nested in names it: "View" of
    // "Constants.View"), or when it holds a part of the same outermost type, whose code names members bare.
    private static List<string> FoldersOfMembersUsed(SourceFile file, string type, List<SourceFile> parts)
    {
        var path = TypePath(type, parts[0]);
        var reaches = file.AllIdentifiers.Contains(path[(path.LastIndexOf('.') + 1)..])
            || (file.Namespaces.FirstOrDefault() == parts[0].Namespaces.FirstOrDefault() && file.Members.Keys.Any(k => Outermost(k) == Outermost(path)));
        if (!reaches) return [];
        var own = parts.Where(p => p.Folder == file.Folder).SelectMany(p => p.Members[path]).ToHashSet(StringComparer.Ordinal);
        return parts.Where(p => p.Folder != file.Folder && p.Members[path].Any(m => !own.Contains(m) && file.AllIdentifiers.Contains(m)))
            .Select(p => p.Folder).Distinct(StringComparer.Ordinal).ToList();
    }

    private static string TypePath(string type, SourceFile part) =>
        part.Namespaces.FirstOrDefault() is { } ns && type.StartsWith(ns + ".", StringComparison.Ordinal) ? type[(ns.Length + 1)..] : type;

    private static string Outermost(string path) => path.IndexOf('.', StringComparison.Ordinal) is var dot and > 0 ? path[..dot] : path;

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
        public required HashSet<string> AllIdentifiers { get; init; }
        /// <summary>The names the file reaches after a dot: where an extension member is used.</summary>
        public required HashSet<string> MemberAccesses { get; init; }
        /// <summary>The extension members the file declares: methods with a `this` parameter and the members of extension blocks.</summary>
        public required HashSet<string> Extensions { get; init; }
        /// <summary>Each type the file declares (its path through the enclosing types) → the members this file declares in it.</summary>
        public required Dictionary<string, HashSet<string>> Members { get; init; }

        /// <summary>The namespaces and types the `global using` directives of <paramref name="code"/> (stripped) import.</summary>
        public static IEnumerable<string> GlobalUsings(string code) =>
            UsingDirective().Matches(code).Where(m => m.Groups["global"].Success).Select(m => m.Groups[1].Value);

        /// <summary>Parses <paramref name="code"/>, stripped of comments and literals.</summary>
        public static SourceFile Parse(string relativePath, string code, IEnumerable<string> projectUsings)
        {
            var slash = relativePath.IndexOf('/', StringComparison.Ordinal);
            return new SourceFile
            {
                Path = relativePath,
                Folder = slash < 0 ? RootFolder : relativePath[..slash],
                Namespaces = [.. NamespaceDeclaration().Matches(code).Select(m => m.Groups[1].Value)],
                Usings = [.. UsingDirective().Matches(code).Select(m => m.Groups[1].Value), .. projectUsings],
                Types = [.. TypeDeclaration().Matches(code).Select(m => m.Groups[1].Value)],
                DottedNames = [.. DottedName().Matches(UsingDirective().Replace(NamespaceDeclaration().Replace(code, ""), "")).Select(m => m.Value)],
                Identifiers = [.. Identifier().Matches(code).Select(m => m.Value)],
                AllIdentifiers = [.. AnyIdentifier().Matches(code).Select(m => m.Value)],
                MemberAccesses = [.. MemberAccess().Matches(code).Select(m => m.Groups[1].Value)],
                Extensions = ExtensionMembers(code),
                Members = MembersOfTypes(code),
            };
        }

        // A method whose first parameter is `this`, and each member an `extension(...)` block declares.
        private static HashSet<string> ExtensionMembers(string code)
        {
            var names = ThisParameter().Matches(code).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            foreach (Match block in ExtensionBlock().Matches(code))
            {
                var start = block.Index + block.Length - 1;
                var end = start;
                for (var depth = 0; end < code.Length; end++)
                {
                    if (code[end] == '{') depth++;
                    else if (code[end] == '}' && --depth == 0) break;
                }
                names.UnionWith(MembersOfTypes("class Extension " + code[start..Math.Min(end + 1, code.Length)]).GetValueOrDefault("Extension") ?? []);
            }
            return names;
        }

        private static readonly HashSet<string> _typeKeywords = new(["class", "struct", "interface", "record", "enum"], StringComparer.Ordinal);

        // Words that come before a name that is used, not declared ("new Foo(", "return Foo(", "is Foo x").
        private static readonly HashSet<string> _beforeAUse = new(
            ["new", "return", "is", "as", "throw", "await", "case", "else", "typeof", "nameof", "sizeof", "default", "using",
             "yield", "not", "and", "or", "when", "switch", "in", "out", "ref", "goto", "namespace"], StringComparer.Ordinal);

        // At the level of a type's body (not inside a method, an accessor or an argument list) a name after a type's
        // last token and before "=", "=>", "(", "{", ";" or a type-parameter list is a member being declared.
        private static Dictionary<string, HashSet<string>> MembersOfTypes(string code)
        {
            var tokens = Token().Matches(code).Select(m => m.Value).ToList();
            var members = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            var open = new List<(string Path, int Depth)>();
            string? pending = null;
            int depth = 0, parens = 0;
            for (var i = 0; i < tokens.Count; i++)
            {
                var token = tokens[i];
                switch (token)
                {
                    case "{":
                        depth++;
                        if (pending != null)
                        {
                            var path = open.Count == 0 ? pending : open[^1].Path + "." + pending;
                            open.Add((path, depth));
                            members.TryAdd(path, new HashSet<string>(StringComparer.Ordinal));
                            pending = null;
                        }
                        continue;
                    case "}":
                        if (open.Count > 0 && open[^1].Depth == depth) open.RemoveAt(open.Count - 1);
                        depth--;
                        continue;
                    case "(": parens++; continue;
                    case ")": parens--; continue;
                    case ";":
                        if (parens == 0) pending = null;
                        continue;
                }
                if (_typeKeywords.Contains(token) && i + 1 < tokens.Count && IsName(tokens[i + 1]) && !_typeKeywords.Contains(tokens[i + 1])
                    && tokens[i + 1] is not ("where" or "new"))
                {
                    pending = tokens[++i];
                    continue;
                }
                if (pending == null && open.Count > 0 && open[^1].Depth == depth && parens == 0 && IsName(token) && i > 0
                    && EndsAType(tokens[i - 1]) && DeclaresHere(tokens, i + 1))
                    members[open[^1].Path].Add(token);
            }
            return members;
        }

        private static bool IsName(string token) => char.IsLetter(token[0]) || token[0] == '_';

        private static bool EndsAType(string token) => token is ">" or "]" or "?" || (IsName(token) && !_beforeAUse.Contains(token));

        private static bool DeclaresHere(List<string> tokens, int next)
        {
            if (next >= tokens.Count) return false;
            if (tokens[next] is "=" or "=>" or "(" or "{" or ";") return true;
            if (tokens[next] != "<") return false;
            for (int i = next, angle = 0; i < tokens.Count; i++)
            {
                if (tokens[i] == "<") angle++;
                else if (tokens[i] == ">" && --angle == 0) return i + 1 < tokens.Count && tokens[i + 1] == "(";
                else if (tokens[i] is ";" or "{" or "}") return false;
            }
            return false;
        }

        /// <summary>The code without its comments, strings and characters, which say nothing about what it uses.</summary>
        public static string Strip(string text) =>
            CommentOrLiteral().Replace(text, m => m.Value.StartsWith('/') ? " " : "\"\"");

        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
        private static partial Regex CommentOrLiteral();

        [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceDeclaration();

        [GeneratedRegex(@"^\s*(?<global>global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingDirective();

        [GeneratedRegex(@"\b([A-Za-z_]\w*)\s*(?:<[^<>()]*>)?\s*\(\s*(?:\[[^\]]*\]\s*)?(?:(?:ref|in|scoped)\s+)?this\s")]
        private static partial Regex ThisParameter();

        [GeneratedRegex(@"\bextension\s*(?:<[^<>(){}]*>)?\s*\([^(){}]*\)[^{};]*\{")]
        private static partial Regex ExtensionBlock();

        [GeneratedRegex(@"\.\s*([A-Za-z_]\w*)")]
        private static partial Regex MemberAccess();

        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.? ]+?)\s+([A-Z]\w*)")]
        private static partial Regex TypeDeclaration();

        [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Z]\w*)+")]
        private static partial Regex DottedName();

        [GeneratedRegex(@"\b[A-Z]\w*\b")]
        private static partial Regex Identifier();

        [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
        private static partial Regex AnyIdentifier();

        [GeneratedRegex(@"\d[\w.]*|=>|==|!=|<=|>=|\?\?|[A-Za-z_]\w*|\S")]
        private static partial Regex Token();
    }
}
