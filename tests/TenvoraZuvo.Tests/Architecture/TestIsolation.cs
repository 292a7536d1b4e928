using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// Which test classes touch state the whole process holds, read from the test sources. A file touches it when its code
/// (comments and string contents aside) names one of <see cref="ProcessWide"/>, or a type another test file declares
/// that touches it (a rig, a host, a base class), followed to the end. Every test class of such a file must sit in a
/// collection defined with <c>DisableParallelization = true</c>, which xUnit runs alone.
/// </summary>
internal static partial class TestIsolation
{
    /// <summary>
    /// Names of what the process holds once: the locator and the app's statics, the engine's scene, clock, input,
    /// screen, stores and main thread, the logs, the kit's process-wide log and theme, static caches and settings that
    /// can be changed, and the process's environment, console, current folder, child processes and display.
    /// </summary>
    public static readonly string[] ProcessWide =
    [
        // The app.
        "ServiceProvider", "UIFrame", "Signals", "Logger", "AppSettings.Registered", "BackendConnection", "FirebaseInitializer",
        "KeptPreferences", "ImageCache", "GoogleAnalytics",
        // The engine.
        "Scene", "GameObject", "MonoBehaviour", "HeadlessHost", "FrameLoop", "EngineRuntime", "Time", "Application", "Input",
        "Screen", "Preferences", "SecureStore", "SystemInfo", "MainThread", "MainThreadSynchronizationContext", "EngineLog",
        "Resources", "EventSystem", "UiState", "UiText", "UiFont.Default", "UiLayoutPass", "Texture2D.Unloaded", "AudioDevice",
        "ScreenCapture", "GlfwInputHooks", "VideoPlayerOptions", "PromiseScheduler", "TweenEngine", "Tweens.DefaultEase",
        "GoogleSignIn", "FacebookKit", "ChooserAnswer", "ChooserScriptStep", "PhotoPickResult", "PictureChooserWindow",
        "ConsentDialogWindow",
        // The chat kit.
        "VocoraLogger", "VocoraService", "VocoraTheme", "Tweener",
        // Counters and defaults of the back end's client and server that a test may read.
        "PasswordHashes.KeyDerivations", "BackendApp.DefaultInstance",
        // The collector's counts are the whole process's: any test running beside one adds to them.
        "GC.GetTotalAllocatedBytes", "GC.GetTotalMemory",
        // The process.
        "Console", "Environment.SetEnvironmentVariable", "Environment.GetEnvironmentVariable", "Environment.CurrentDirectory",
        "Directory.SetCurrentDirectory", "Process.Start", "ProcessStartInfo",
    ];

    /// <summary>A test class that touches process-wide state outside a serial collection, with what it touches.</summary>
    public sealed record Finding(string File, string Class, string? Collection, IReadOnlyList<string> Touches);

    /// <summary>Reads every test source under <paramref name="testProject"/> (bin and obj aside).</summary>
    public static Dictionary<string, string> ReadSources(string testProject)
    {
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(testProject, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(testProject, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            sources[relative] = File.ReadAllText(path);
        }
        return sources;
    }

    /// <summary>The test classes of <paramref name="sources"/> (path → text) that touch process-wide state and may run beside others.</summary>
    public static List<Finding> Check(IReadOnlyDictionary<string, string> sources)
    {
        var code = sources.ToDictionary(s => s.Key, s => Code(s.Value), StringComparer.Ordinal);
        var serial = SerialCollections(code);
        var touches = Touches(code);
        var findings = new List<Finding>();
        foreach (var (file, text) in code.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            if (!touches.TryGetValue(file, out var what)) continue;
            foreach (Match type in TopLevelClass().Matches(text))
            {
                var body = BodyOf(text, type.Index);
                if (!TestMethod().IsMatch(body)) continue;
                var collection = CollectionOf(type.Groups["attributes"].Value);
                if (collection is null || !serial.Contains(collection))
                    findings.Add(new Finding(file, type.Groups["name"].Value, collection, what));
            }
        }
        return findings;
    }

    // What each file touches: the names it uses directly, then the test types that touch something, until nothing new.
    private static Dictionary<string, List<string>> Touches(IReadOnlyDictionary<string, string> code)
    {
        var namespaces = NamespaceParts(code.Values);
        var touches = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (file, text) in code)
        {
            var named = ProcessWide.Where(name => Names(text, name, namespaces)).ToList();
            if (named.Count > 0) touches[file] = named;
        }
        // A name a file declares itself means its own type there, even where another folder's namespace has one too.
        var declared = code.ToDictionary(c => c.Key, c => TopLevelType().Matches(c.Value).Select(m => m.Groups["name"].Value).ToHashSet(StringComparer.Ordinal),
            StringComparer.Ordinal);
        for (bool grew = true; grew;)
        {
            grew = false;
            var carriers = declared.Where(d => touches.ContainsKey(d.Key)).SelectMany(d => d.Value.Select(name => (Name: name, File: d.Key)))
                .GroupBy(c => c.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().File, StringComparer.Ordinal);
            foreach (var (file, text) in code)
            {
                if (touches.ContainsKey(file)) continue;
                var through = carriers.Keys.Where(name => !declared[file].Contains(name) && Names(text, name, namespaces)).Order(StringComparer.Ordinal)
                    .Select(name => "through " + name + " (" + string.Join(", ", touches[carriers[name]]) + ")").ToList();
                if (through.Count == 0) continue;
                touches[file] = through;
                grew = true;
            }
        }
        return touches;
    }

    // The collections whose definition refuses parallelism, by the class that defines them.
    private static HashSet<string> SerialCollections(IReadOnlyDictionary<string, string> code)
    {
        var serial = new HashSet<string>(StringComparer.Ordinal);
        foreach (var text in code.Values)
            foreach (Match type in TopLevelClass().Matches(text))
                if (SerialDefinition().IsMatch(type.Groups["attributes"].Value)) serial.Add(type.Groups["name"].Value);
        return serial;
    }

    // The collection a class's attributes put it in, named by its definition's class (Collection(X.Name)).
    private static string? CollectionOf(string attributes)
    {
        var match = CollectionAttribute().Match(attributes);
        return match.Success ? match.Groups["type"].Value : null;
    }

    // A use of the name, bare or qualified by namespaces (App.Core.ServiceProvider); a member of something else
    // that happens to share the name (clock.Time) is none.
    private static bool Names(string text, string name, HashSet<string> namespaces)
    {
        foreach (Match use in Regex.Matches(text, @"(?<!\w)" + Regex.Escape(name) + @"(?!\w)"))
        {
            int end = use.Index + use.Length;
            var after = Regex.Match(text[end..Math.Min(text.Length, end + 100)], @"^\.(\w+)");
            // A namespace's part (Microsoft.Extensions.Time.Testing) is no use of a type.
            if (after.Success && namespaces.Contains(after.Groups[1].Value)) continue;
            int start = use.Index;
            while (start > 0 && (char.IsLetterOrDigit(text[start - 1]) || text[start - 1] is '_' or '.' or ':')) start--;
            var qualifier = text[start..use.Index].Replace("global::", "", StringComparison.Ordinal);
            if (qualifier.Length == 0 || qualifier.TrimEnd('.').Split('.').All(namespaces.Contains)) return true;
        }
        return false;
    }

    // Every part of a namespace the sources declare or import.
    private static HashSet<string> NamespaceParts(IEnumerable<string> code) =>
        code.SelectMany(text => NamespaceLine().Matches(text)).SelectMany(m => m.Groups["name"].Value.Split('.')).ToHashSet(StringComparer.Ordinal);

    private static string BodyOf(string text, int from)
    {
        int open = text.IndexOf('{', from);
        if (open < 0) return "";
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            if (text[i] == '{') depth++;
            else if (text[i] == '}' && --depth == 0) return text[open..(i + 1)];
        }
        return text[open..];
    }

    // The text with comments gone and string and character literals emptied, so prose never counts as a use.
    private static string Code(string text) => Literal().Replace(text, m =>
        m.Value.StartsWith('/') ? new string('\n', m.Value.Count(c => c == '\n')) : m.Value[0] == '\'' ? "' '" : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|\$*"""""".*?""""""|(?:\$@|@\$|@)""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])+'", RegexOptions.Singleline)]
    private static partial Regex Literal();

    [GeneratedRegex(@"(?m)(?<attributes>(?:^\[[^\n]*\]\s*\n)*)^(?:(?:public|internal|file|sealed|abstract|static|partial)\s+)*class\s+(?<name>[A-Z]\w*)")]
    private static partial Regex TopLevelClass();

    [GeneratedRegex(@"(?m)^(?:(?:public|internal|file|sealed|abstract|static|partial|readonly|ref)\s+)*(?:class|struct|record|interface|enum)\s+(?:struct\s+|class\s+)?(?<name>[A-Z]\w*)")]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"(?m)^\s*(?:global\s+)?(?:namespace|using(?:\s+static)?)\s+(?:\w+\s*=\s*)?(?<name>[\w.]+)")]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\[(?:Fact|Theory|SkippableFact|\w+Fact)\b")]
    private static partial Regex TestMethod();

    [GeneratedRegex(@"\[CollectionDefinition\([^\]]*DisableParallelization\s*=\s*true")]
    private static partial Regex SerialDefinition();

    [GeneratedRegex(@"\[Collection\((?:[\w.]*\.)?(?<type>\w+)\.Name\)")]
    private static partial Regex CollectionAttribute();
}
