using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The app logs one way: its own <c>Logger</c>, and the chat kit its <c>VocoraLogger</c>, which the app fills. No other
/// file writes to the engine log or the console, and no block that catches every fault lets the fault go unnamed.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed partial class LogRouteTests
{
    private static readonly string _source = Path.Combine(SourceArrows.RepositoryRoot(), "src");

    private static IEnumerable<(string Path, string Code)> Sources(string project)
    {
        var directory = Path.Combine(_source, project);
        foreach (var path in Directory.EnumerateFiles(directory, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(directory, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (relative, Strip(File.ReadAllText(path)));
        }
    }

    // Comments, strings and characters are no code: their braces and words count for nothing. Lines keep their numbers.
    private static string Strip(string text) =>
        CommentOrLiteral().Replace(text, m => (m.Value.StartsWith('/') ? " " : "\"\"") + new string('\n', m.Value.Count(c => c == '\n')));

    [Theory]
    [InlineData("App", "EngineLog", new[] { "core/Logger.cs" })]
    [InlineData("App.Dev", "EngineLog", new string[0])]
    [InlineData("App.ChatKit", "EngineLog", new[] { "client/VocoraLogger.cs" })]
    // The command line's refusal goes to the standard error stream through the option table (src/Wire), before the game
    // and its log start: no file of the app writes to the console.
    [InlineData("App", "Console", new string[0])]
    [InlineData("App.Dev", "Console", new string[0])]
    [InlineData("App.ChatKit", "Console", new string[0])]
    public void OnlyTheLogItselfWritesToTheEngineLogOrTheConsole(string project, string name, string[] allowed)
    {
        var word = new Regex(@"(?<![\w.])" + name + @"\s*\.");
        var writers = Sources(project).Where(s => word.IsMatch(s.Code)).Select(s => s.Path).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(allowed, writers);
    }

    [Theory]
    [InlineData("App")]
    [InlineData("App.Dev")]
    [InlineData("App.ChatKit")]
    public void EveryCatchAllRethrowsHandsOnOrNamesItsFault(string project)
    {
        var found = 0;
        var unnamed = new List<string>();
        foreach (var (path, code) in Sources(project))
        {
            foreach (var block in CatchAll.Find(code))
            {
                found++;
                if (!block.KeepsTheFault()) unnamed.Add(path + ":" + block.Line + ": catch" + block.Head);
            }
        }
        Assert.True(found > 0, "no catch-all found in " + project + ": the reader is broken");
        Assert.True(unnamed.Count == 0, "Catch-alls that let the fault go unnamed:\n" + string.Join("\n", unnamed));
    }

    [Theory]
    [InlineData("catch (Exception e) { Logger.Log(\"x \" + e.Message, e); }", true)]
    [InlineData("catch (Exception e) { Logger.Log(\"x \" + e.Message); }", false)]
    [InlineData("catch (Exception e) when (e is not OutOfMemoryException) { Logger.Log(e.Message); }", false)]
    [InlineData("catch (Exception e) when (e is IOException or JsonException) { Logger.Log(e.Message); }", null)]
    [InlineData("catch (IOException e) { Logger.Log(e.Message); }", null)]
    [InlineData("catch { Destroy(root); throw; }", true)]
    [InlineData("catch { }", false)]
    [InlineData("catch (Exception) { return null; }", false)]
    [InlineData("catch (System.Exception e) { callback(null, FailureOf(e)); }", true)]
    [InlineData("catch (Exception e) { Write(\"failed: \" + e); }", true)]
    [InlineData("catch (Exception e) { Write(\"failed (\" + e.GetType().Name + \")\"); }", true)]
    [InlineData("catch (Exception e) { error = new Failure(e.Message, \"{\"); }", false)]
    public void TheReaderTellsACatchAllThatKeepsItsFault(string code, bool? keeps)
    {
        var blocks = CatchAll.Find(Strip("void M() { try { Run(); } " + code + " }")).ToList();
        if (keeps is null)
        {
            Assert.Empty(blocks);
            return;
        }
        Assert.Equal(keeps, Assert.Single(blocks).KeepsTheFault());
    }

    /// <summary>A <c>catch</c> that takes every fault: no type or <see cref="Exception"/>, with no filter that narrows it to some types.</summary>
    private sealed partial record CatchAll(int Line, string Head, string? Name, string Body)
    {
        public static IEnumerable<CatchAll> Find(string code)
        {
            foreach (Match m in Clause().Matches(code))
            {
                var at = m.Index + m.Length;
                string? filter = null;
                if (Filter().Match(code, at) is { Success: true } f && f.Index == at)
                {
                    var end = Close(code, f.Index + f.Length - 1, '(', ')');
                    filter = code[(f.Index + f.Length)..end];
                    at = end + 1;
                }
                while (at < code.Length && char.IsWhiteSpace(code[at])) at++;
                if (at >= code.Length || code[at] != '{') continue;
                var close = Close(code, at, '{', '}');
                var type = m.Groups["type"].Success ? m.Groups["type"].Value : null;
                if (type is not (null or "Exception" or "System.Exception")) continue;
                if (filter is not null && Narrows().IsMatch(filter)) continue;
                var name = m.Groups["name"].Success ? m.Groups["name"].Value : null;
                var line = code.AsSpan(0, m.Index).Count('\n') + 1;
                yield return new CatchAll(line, code[(m.Index + "catch".Length)..at].TrimEnd(), name, code[(at + 1)..close]);
            }
        }

        /// <summary>It throws, or it uses the fault as a whole: hands it to a call, writes it out, or names its type.</summary>
        public bool KeepsTheFault()
        {
            if (Throw().IsMatch(Body)) return true;
            if (Name is null) return false;
            return Regex.IsMatch(Body, @"(?<![\w.])" + Name + @"\b(?!\s*\.(?!GetType\b))");
        }

        private static int Close(string code, int open, char opening, char closing)
        {
            var depth = 0;
            for (var i = open; i < code.Length; i++)
            {
                if (code[i] == opening) depth++;
                else if (code[i] == closing && --depth == 0) return i;
            }
            throw new FormatException("unbalanced " + opening + " at " + open);
        }

        [GeneratedRegex(@"\bcatch\b(?:\s*\(\s*(?<type>[\w.]+)(?:\s+(?<name>\w+))?\s*\))?\s*")]
        private static partial Regex Clause();

        [GeneratedRegex(@"when\s*\(")]
        private static partial Regex Filter();

        // "e is SomeType or OtherType" narrows; "e is not SomeType" keeps nearly every fault.
        [GeneratedRegex(@"^\s*\w+\s+is\s+(?!not\b)")]
        private static partial Regex Narrows();

        [GeneratedRegex(@"\bthrow\b")]
        private static partial Regex Throw();
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();
}
