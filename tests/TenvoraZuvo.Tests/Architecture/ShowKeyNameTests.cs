using System.Reflection;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// Every key of the show's documents (the active show and its state map, a player's record of a show, a reward) that the
/// app reads or writes comes from the names <c>src/Wire</c> holds, so a misspelt key cannot pass on one side alone. A
/// literal counts as a key where it is read or written as one: inside brackets (an indexer or an initializer) or as an
/// argument of a map reader (<c>TryGetValue</c>, <c>Contains</c>, the features' own field readers). The same word
/// naming a screen object ("title", "avatar") is no key.
/// </summary>
public sealed class ShowKeyNameTests
{
    private static readonly string _app = Path.Combine(SourceArrows.RepositoryRoot(), "src", "App");
    private static readonly string _backEnd = Path.Combine(SourceArrows.RepositoryRoot(), "src", "LocalBackend");

    // Paths and the status values are no keys.
    private static readonly HashSet<string> _notKeys = new(StringComparer.Ordinal)
    {
        nameof(QuizDocument.Collection), nameof(QuizDocument.Active), nameof(QuizDocument.ActivePath), nameof(QuizDocument.Players),
        nameof(QuizPlayerDocument.Participant), nameof(QuizPlayerDocument.Viewer), nameof(QuizPlayerDocument.ViewerWithConsent),
        nameof(RewardDocument.StatusNone), nameof(RewardDocument.StatusPendingApproval), nameof(RewardDocument.StatusRedeemed),
    };

    /// <summary>The show's document keys, as <c>src/Wire</c> names them.</summary>
    public static readonly IReadOnlySet<string> Keys = new[] { typeof(QuizDocument), typeof(QuizPlayerDocument), typeof(RewardDocument) }
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !_notKeys.Contains(f.Name))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToHashSet(StringComparer.Ordinal);

    // The same word keying something else: a chat message's data, which the chat kit keys itself, and the sign-in
    // page's callback argument.
    private static readonly HashSet<(string File, string Key)> _otherThings =
    [
        ("chat/screens/InlineChatModel.cs", QuizDocument.Avatar),
        ("chat/screens/InlineChatView.cs", QuizDocument.Avatar),
        ("accounts/WebViewLogin.cs", QuizDocument.State),
    ];

    // The same words keying the back end's own records, no show's or reward's: a nick's claim, a stream token, a
    // reward's claim form and the chat's analytics events.
    private static readonly HashSet<(string File, string Key)> _backEndOtherThings =
    [
        ("Show/NickClaims.cs", RewardDocument.Owner),
        ("Functions/Quiz/StreamTokens.cs", QuizDocument.QuizId),
        ("Functions/Quiz/StreamTokens.cs", RewardDocument.Owner),
        ("Functions/Rewards/RewardFunctions.cs", RewardDocument.Owner),
        ("Chat/ChatEventLog.cs", QuizDocument.Type),
        ("Chat/ChatEventLog.cs", QuizDocument.Duration),
        ("Chat/ChatEventLog.cs", QuizDocument.Amount),
    ];

    // Calls whose text arguments are keys of a map.
    private static readonly HashSet<string> _readers = new(StringComparer.Ordinal)
    {
        "TryGetValue", "GetValueOrDefault", "Contains", "ContainsKey", "Remove", "TryAdd", "Field", "Number", "Text", "Required",
    };

    [Fact]
    public void NoShowKeyIsALiteralInTheApp()
    {
        Assert.Contains("rewardStatus", Keys);
        Assert.Contains("totalUsers", Keys);
        var literals = LiteralsUnder(_app, _otherThings);
        Assert.True(literals.Count == 0, "Show keys written as literals (use the names src/Wire holds):\n" + string.Join("\n", literals));
    }

    [Fact]
    public void NoShowKeyIsALiteralInTheBackEnd()
    {
        Assert.Contains(QuizDocument.RewardIdx, Keys);
        Assert.Contains(QuizDocument.Jackpot, Keys);
        var literals = LiteralsUnder(_backEnd, _backEndOtherThings);
        Assert.True(literals.Count == 0, "Show keys written as literals (use the names src/Wire holds):\n" + string.Join("\n", literals));
    }

    // A key both sides write as a literal is a key of the wire that only one side would change: it belongs in src/Wire.
    // Keys are camel case words; upper-case texts there are values (roles, an option's value name). The web site's
    // replies are the web site's own shape, which the app reads as the maker's site writes it.
    [Fact]
    public void NoKeyIsALiteralOnBothSides()
    {
        Assert.Contains(RewardDocument.Account, Keys);
        var app = KeysUnder(_app);
        var backEnd = KeysUnder(_backEnd);
        app.IntersectWith(backEnd);
        app.ExceptWith(_webSiteReplyKeys);
        Assert.True(app.Count == 0, "Keys written as literals by both the app and the back end (name them once in src/Wire):\n"
            + string.Join("\n", app.Order(StringComparer.Ordinal)));
    }

    private static readonly HashSet<string> _webSiteReplyKeys = new(StringComparer.Ordinal) { "message" };

    private static HashSet<string> KeysUnder(string root)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, code) in SourcesUnder(root))
            foreach (var (_, key) in KeyLiterals(code, static text => text.Length > 0 && char.IsAsciiLetterLower(text[0]) && text.All(char.IsAsciiLetterOrDigit)))
                keys.Add(key);
        return keys;
    }

    private static List<string> LiteralsUnder(string root, HashSet<(string File, string Key)> otherThings)
    {
        var literals = new List<string>();
        foreach (var (relative, code) in SourcesUnder(root))
            foreach (var (line, key) in KeyLiterals(code))
                if (!otherThings.Contains((relative, key))) literals.Add(relative + ":" + line + ": \"" + key + "\"");
        return literals;
    }

    // Each source file under root, by its path from there, with its text; build output left out.
    private static IEnumerable<(string Relative, string Code)> SourcesUnder(string root)
    {
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (relative, File.ReadAllText(path));
        }
    }

    [Theory]
    [InlineData("var s = Common.Utils.TryGetValue(state, \"rewardStatus\", \"\");", "rewardStatus")]
    [InlineData("var n = map[\"totalUsers\"];", "totalUsers")]
    [InlineData("var d = new Dictionary<string, object> { [\"questionId\"] = 1 };", "questionId")]
    [InlineData("if (answer.Contains(\"status\")) Go();", "status")]
    [InlineData("var a = Field<string>(data, \"type\") ?? \"\";", "type")]
    [InlineData("var t = Common.Utils.TryGetValue(Pick(state, 1), \"displayNick\", \"\");", "displayNick")]
    [InlineData("Widgets.Label(root, \"title\", \"Settings\");", null)]
    [InlineData("var t = Widgets.Label(root, \"type\", Common.Utils.TryGetValue(state, Key, \"\"));", null)]
    [InlineData("// map[\"type\"] in a comment", null)]
    [InlineData("/* map[\"type\"] */ var c = '\"'; var m = map[Key];", null)]
    [InlineData("var m = map[\"notAShowKey\"];", null)]
    [InlineData("var m = map[\"type\" + suffix];", null)]
    public void TheReaderFindsAKeyWrittenAsALiteral(string code, string? key)
    {
        var found = KeyLiterals("class C {\n void M() {\n  " + code + "\n }\n}").ToList();
        if (key is null)
        {
            Assert.Empty(found);
            return;
        }
        Assert.Equal((3, key), Assert.Single(found));
    }

    /// <summary>Each text literal read or written as a key of a map whose text is a show key, with its line.</summary>
    internal static IEnumerable<(int Line, string Key)> KeyLiterals(string code) => KeyLiterals(code, Keys.Contains);

    /// <summary>Each text literal read or written as a key of a map whose text <paramref name="isKey"/> takes, with its line.</summary>
    internal static IEnumerable<(int Line, string Key)> KeyLiterals(string code, Func<string, bool> isKey)
    {
        var open = new Stack<(char Bracket, string Call)>();
        var line = 1;
        for (var i = 0; i < code.Length; i++)
        {
            var c = code[i];
            if (c == '\n') line++;
            else if (c == '/' && At(code, i + 1) == '/') i = Skip(code, i, "\n") - 1;
            else if (c == '/' && At(code, i + 1) == '*') i = Count(code, i, Skip(code, i + 2, "*/") + 1, ref line);
            else if (c == '\'') i = EndOfQuoted(code, i, '\'');
            else if (c == '$' || (c == '@' && At(code, i + 1) == '"'))
            {
                // Interpolated and verbatim texts are no keys here; skip them whole.
                var start = i;
                while (i < code.Length && code[i] != '"') i++;
                var verbatim = code.AsSpan(start, i - start).Contains('@');
                i = Count(code, i, verbatim ? EndOfVerbatim(code, i) : EndOfQuoted(code, i, '"'), ref line);
            }
            else if (c == '"')
            {
                var end = EndOfQuoted(code, i, '"');
                var text = code[(i + 1)..end];
                i = end;
                if (!isKey(text) || open.Count == 0 || !Alone(code, end + 1)) continue;
                var (bracket, call) = open.Peek();
                if (bracket == '[' || (bracket == '(' && _readers.Contains(call))) yield return (line, text);
            }
            else if (c is '(' or '[' or '{') open.Push((c, c == '(' ? CallBefore(code, i) : ""));
            else if (c is ')' or ']' or '}' && open.Count > 0) open.Pop();
        }
    }

    private static char At(string code, int i) => i < code.Length ? code[i] : '\0';

    private static int Skip(string code, int from, string until) => code.IndexOf(until, from, StringComparison.Ordinal) is var at and >= 0 ? at : code.Length;

    private static int Count(string code, int from, int to, ref int line)
    {
        to = Math.Min(to, code.Length - 1);
        for (var j = from; j <= to; j++) if (code[j] == '\n') line++;
        return to;
    }

    private static int EndOfQuoted(string code, int start, char quote)
    {
        for (var j = start + 1; j < code.Length; j++)
        {
            if (code[j] == '\\') j++;
            else if (code[j] == quote || code[j] == '\n') return j;
        }
        return code.Length - 1;
    }

    private static int EndOfVerbatim(string code, int start)
    {
        for (var j = start + 1; j < code.Length; j++)
        {
            if (code[j] != '"') continue;
            if (At(code, j + 1) == '"') j++;
            else return j;
        }
        return code.Length - 1;
    }

    // A literal that is a whole argument or index, not a part of a longer text expression.
    private static bool Alone(string code, int from)
    {
        while (from < code.Length && char.IsWhiteSpace(code[from])) from++;
        return At(code, from) is ',' or ')' or ']';
    }

    // The name of the method a parenthesis calls (generic arguments skipped), or "".
    private static string CallBefore(string code, int paren)
    {
        var j = paren - 1;
        while (j >= 0 && char.IsWhiteSpace(code[j])) j--;
        if (j >= 0 && code[j] == '>')
        {
            if (j > 0 && code[j - 1] is '=' or '-' or '>') return "";
            var depth = 0;
            for (; j >= 0; j--)
            {
                if (code[j] == '>') depth++;
                else if (code[j] == '<' && --depth == 0) break;
            }
            if (j < 0) return "";
            j--;
        }
        var end = j + 1;
        while (j >= 0 && (char.IsLetterOrDigit(code[j]) || code[j] == '_')) j--;
        return code[(j + 1)..end];
    }
}
