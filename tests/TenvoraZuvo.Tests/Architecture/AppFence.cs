/*
 * Reads a folder's .editorconfig into sections and decides with text patterns, not a parser,
 * whether a source file declares a name that a turned-off rule would report. Read lists the
 * folder's C# files, finds each header, gathers the comment above and the rules below it, and
 * filters the files through the regex that Matcher builds from the glob. Separately, CodeLines
 * strips a source to its code and the predicates in Needs, keyed by the same names RuleOf returns,
 * test those lines. Most predicates first pass the lines through Visible, and the member patterns
 * are written for the text it leaves behind, which starts with a space.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// The sections of a project folder's .editorconfig, the files of the folder each one reaches (matched as the compiler
/// matches a section name: a name without "/" matches a file's name in any folder, one with "/" the path from the
/// .editorconfig's folder; "*" stays inside a folder, "**" crosses folders, "?" is one character, {a,b} either),
/// and what each section turns off.
/// </summary>
internal sealed partial class AppFence
{
    /// <summary>A section: its glob, the line of its header, the comment lines just above it and the rules it turns off.</summary>
    public sealed record Section(string Glob, int Line, IReadOnlyList<string> Comment, IReadOnlyList<string> Rules, IReadOnlyList<string> Files);

    [GeneratedRegex(@"^\s*\[(?<glob>[^\]]+)\]\s*$")]
    private static partial Regex SectionHeader();

    [GeneratedRegex(@"^\s*dotnet_diagnostic\.(?<rule>[A-Z]+[0-9]+)\.severity\s*=\s*none\s*$")]
    private static partial Regex DiagnosticOff();

    /// <summary>
    /// The name is any word, so dotnet_naming_rule.public_members.severity = none gives
    /// public_members.
    /// </summary>
    [GeneratedRegex(@"^\s*dotnet_naming_rule\.(?<rule>\w+)\.severity\s*=\s*none\s*$")]
    private static partial Regex NamingRuleOff();

    /// <summary>
    /// Whatever surface is listed, the setting counts as a fence: the line narrows the rule to that
    /// surface and leaves the rest unchecked.
    /// </summary>
    [GeneratedRegex(@"^\s*dotnet_code_quality\.(?<rule>[A-Z]+[0-9]+)\.api_surface\s*=\s*(?<surface>[\w, ]+?)\s*$")]
    private static partial Regex ApiSurface();

    /// <summary>
    /// Private, so that instances come from Read, where each section's files are drawn from the
    /// same list as Files.
    /// </summary>
    private AppFence(string folder, IReadOnlyList<string> files, IReadOnlyList<Section> sections)
    {
        Folder = folder;
        Files = files;
        Sections = sections;
    }

    /// <summary>The folder that holds the .editorconfig.</summary>
    public string Folder { get; }

    /// <summary>Every C# file under <see cref="Folder"/> outside obj and bin, as a path from it with "/".</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>
    /// In the order of the headers in the .editorconfig.
    /// </summary>
    public IReadOnlyList<Section> Sections { get; }

    /// <summary>
    /// A rule as a section turns it off: a diagnostic's id (CA1707), a naming rule's name (public_members), or a
    /// quality rule's narrowed surface (CA1822.api_surface).
    /// </summary>
    public static string? RuleOf(string setting)
    {
        // The three patterns start with different prefixes, so at most one fits a line. Null
        // stands for a line that turns nothing off, such as a blank, a comment or a severity of
        // warning.
        if (DiagnosticOff().Match(setting) is { Success: true } d) return d.Groups["rule"].Value;
        if (NamingRuleOff().Match(setting) is { Success: true } n) return n.Groups["rule"].Value;
        if (ApiSurface().Match(setting) is { Success: true } a) return a.Groups["rule"].Value + ".api_surface";
        return null;
    }

    public static AppFence Read(string folder) => Read(folder, File.ReadAllLines(Path.Combine(folder, ".editorconfig")));

    /// <summary>
    /// The settings come from the caller, but the files are still listed from the folder on disk,
    /// so it must exist.
    /// </summary>
    public static AppFence Read(string folder, IReadOnlyList<string> lines)
    {
        // Paths get forward slashes on every platform because the globs use them, and ordinal
        // order keeps the reports the same from machine to machine.
        var files = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(folder, path).Replace('\\', '/'))
            .Where(relative => !relative.StartsWith("obj/", StringComparison.Ordinal) && !relative.StartsWith("bin/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

        var sections = new List<Section>();
        for (var i = 0; i < lines.Count; i++)
        {
            var header = SectionHeader().Match(lines[i]);
            if (!header.Success) continue;
            var comment = new List<string>();
            // Walks up from the header and stops at the first line that is not a comment, so a
            // blank line cuts off what stands above it. Inserting at the front restores the
            // reading order.
            for (var j = i - 1; j >= 0 && lines[j].TrimStart().StartsWith('#'); j--) comment.Insert(0, lines[j].Trim());
            var rules = new List<string>();
            // A section runs to the next header or the end of the text; settings before the first
            // header belong to no section.
            for (var j = i + 1; j < lines.Count && !SectionHeader().IsMatch(lines[j]); j++)
                if (RuleOf(lines[j]) is { } rule) rules.Add(rule);
            var glob = header.Groups["glob"].Value;
            var matcher = Matcher(glob);
            sections.Add(new Section(glob, i + 1, comment, rules, files.Where(f => matcher.IsMatch("/" + f)).ToList()));
        }
        return new AppFence(folder, files, sections);
    }

    /// <summary>
    /// The compiler's reading of a section name, matched against "/" + the path from the .editorconfig's folder.
    /// </summary>
    public static Regex Matcher(string glob)
    {
        var pattern = new StringBuilder("^");
        if (!glob.Contains('/')) pattern.Append(".*/");
        else if (glob[0] != '/') pattern.Append('/');
        // Counts the open braces; commas and closing braces have a special meaning only while it
        // is above 0.
        var depth = 0;
        for (var i = 0; i < glob.Length; i++)
        {
            var c = glob[i];
            switch (c)
            {
                // Must come before the single star, which would otherwise take both stars one by
                // one and never cross a folder. The extra step skips the second star.
                case '*' when i + 1 < glob.Length && glob[i + 1] == '*':
                    pattern.Append(".*");
                    i++;
                    break;
                case '*':
                    pattern.Append("[^/]*");
                    break;
                case '?':
                    pattern.Append("[^/]");
                    break;
                // Opens a group, so {UIButton,OptionView}.cs becomes (?:UIButton|OptionView)\.cs.
                // Each { needs its }, because the Regex constructor throws on a group left open.
                case '{':
                    pattern.Append("(?:");
                    depth++;
                    break;
                // A closing brace with no open group falls through to the default case and stands
                // for itself.
                case '}' when depth > 0:
                    pattern.Append(')');
                    depth--;
                    break;
                case ',' when depth > 0:
                    pattern.Append('|');
                    break;
                // Takes the next character literally and steps past it, so \{ opens no group. A
                // backslash at the very end has nothing to escape and is matched as itself.
                case '\\' when i + 1 < glob.Length:
                    pattern.Append(Regex.Escape(glob[++i].ToString()));
                    break;
                default:
                    pattern.Append(Regex.Escape(c.ToString()));
                    break;
            }
        }
        return new Regex(pattern.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    // --- What a file must declare for a rule's fence to be needed there, read from its code without comments and texts.

    [GeneratedRegex(@"""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])'")]
    private static partial Regex Literal();

    /// <summary>
    /// Applied after the literals are emptied; otherwise the // inside a string would cut off the
    /// code behind it.
    /// </summary>
    [GeneratedRegex(@"//.*$")]
    private static partial Regex LineComment();

    /// <summary>
    /// The words of a type, several because a generic type may hold spaces: Dictionary&lt;string,
    /// int&gt; is two of them. The repeat is lazy, which leaves the word after the type for the
    /// name.
    /// </summary>
    private const string TypeWords = @"[\w<>\[\]?,.()]+(?:\s+[\w<>\[\]?,.()]+)*?";

    /// <summary>A member a caller outside the type can reach: its line starts with public, protected or internal.</summary>
    [GeneratedRegex(@"^\s*(?:public|protected|internal)\b(?<rest>.*)$")]
    private static partial Regex VisibleLine();

    /// <summary>
    /// Runs on the text after the access word: " const string KEY_NICK = " gives KEY_NICK. The end
    /// of the line is accepted after the name because a property's brace often stands on the next
    /// line.
    /// </summary>
    [GeneratedRegex(@"^(?:\s+(?:static|readonly|const|virtual|override|abstract|sealed|new|async|extern|volatile|required|partial|unsafe|event))*\s+" + TypeWords + @"\s+(?<name>@?\w+)\s*(?:[=;({,]|=>|$)")]
    private static partial Regex VisibleMember();

    /// <summary>
    /// The line must end in a semicolon with no brace or parameter list after the name, which
    /// leaves out properties and methods. The check after = turns away "=&gt;", so "int Size =&gt;
    /// 3;" is no field, while "int a, b;" is one.
    /// </summary>
    [GeneratedRegex(@"^(?:\s+(?:readonly|new|volatile|required))*\s+(?!(?:static|const|event|delegate|class|struct|record|enum|interface|abstract|override|virtual|sealed|partial|async|extern|implicit|explicit)\b)" + TypeWords + @"\s+\w+(?:\s*,\s*\w+)*\s*(?:=(?!>)[^;]*)?;\s*$")]
    private static partial Regex InstanceField();

    /// <summary>
    /// A name followed by a semicolon or a plain = does not fit, so lower-case fields are left to
    /// the field rule.
    /// </summary>
    [GeneratedRegex(@"^(?:\s+(?:static|virtual|override|abstract|sealed|new|async|extern|unsafe|partial|readonly))*\s+(?!(?:class|struct|record|enum|interface|delegate|const)\b)" + TypeWords + @"\s+(?<name>[a-z]\w*)\s*(?:[({]|=>|<|$)")]
    private static partial Regex LowerCaseMethodOrProperty();

    [GeneratedRegex(@"\bevent\s+" + TypeWords + @"\s+(?<name>[a-z]\w*)\s*[;{]")]
    private static partial Regex LowerCaseEvent();

    /// <summary>
    /// Matches a pair of parentheses with none nested inside.
    /// </summary>
    [GeneratedRegex(@"\((?<parameters>[^()]*)\)")]
    private static partial Regex ParameterList();

    /// <summary>
    /// The body may span lines, so this needs the lines joined into one text. It looks at no access
    /// word, so a private enum counts as well.
    /// </summary>
    [GeneratedRegex(@"\benum\s+\w+[^{]*\{(?<body>[^}]*)\}")]
    private static partial Regex EnumBody();

    /// <summary>
    /// Also meant for joined text, since a type's parameters may be broken over lines.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|record)\s+(?<name>\w+)\s*<(?<parameters>[^>]+)>")]
    private static partial Regex GenericType();

    /// <summary>A line that may declare a member: not a statement that starts with a keyword.</summary>
    [GeneratedRegex(@"^\s*(?:(?:public|protected|internal)\b)?(?!\s*(?:return|else|await|throw|new|var|if|case|yield|using|out|ref|goto|lock|foreach|for|while|do|switch|base|this|private)\b)(?<rest>.*)$")]
    private static partial Regex StatementOrMember();

    [GeneratedRegex(@"\b(?:class|struct|interface|record|enum)\s+(?<name>\w+)")]
    private static partial Regex TypeName();

    /// <summary>
    /// A rest that begins with static, override or abstract is turned away by the lookahead, so "
    /// override void Start()" does not count while " void DarkenBG()" does.
    /// </summary>
    [GeneratedRegex(@"^(?:\s+(?:virtual|sealed|new|async|extern|unsafe|partial))*\s+(?!(?:override|abstract|static|class|struct|record|enum|interface|delegate|const|event)\b)" + TypeWords + @"\s+(?<name>[A-Z]\w*)\s*(?:<[^>]*>)?\s*\(")]
    private static partial Regex InstanceMethod();

    /// <summary>Visual Basic keywords a .NET name can clash with (the ones CA1716 reads).</summary>
    private static readonly HashSet<string> _basicKeywords = new(StringComparer.OrdinalIgnoreCase)
    {
        "AddHandler", "AddressOf", "Alias", "And", "AndAlso", "As", "Boolean", "ByRef", "Byte", "ByVal", "Call", "Case", "Catch",
        "CBool", "CByte", "CChar", "CDate", "CDbl", "CDec", "Char", "CInt", "Class", "CLng", "CObj", "Const", "Continue", "CSByte",
        "CShort", "CSng", "CStr", "CType", "CUInt", "CULng", "CUShort", "Date", "Decimal", "Declare", "Default", "Delegate", "Dim",
        "DirectCast", "Do", "Double", "Each", "Else", "ElseIf", "End", "EndIf", "Enum", "Erase", "Error", "Event", "Exit", "False",
        "Finally", "For", "Friend", "Function", "Get", "GetType", "GetXMLNamespace", "Global", "GoSub", "GoTo", "Handles", "If",
        "Implements", "Imports", "In", "Inherits", "Integer", "Interface", "Is", "IsNot", "Let", "Lib", "Like", "Long", "Loop", "Me",
        "Mod", "Module", "MustInherit", "MustOverride", "MyBase", "MyClass", "Namespace", "Narrowing", "New", "Next", "Not",
        "Nothing", "NotInheritable", "NotOverridable", "Object", "Of", "On", "Operator", "Option", "Optional", "Or", "OrElse",
        "Overloads", "Overridable", "Overrides", "ParamArray", "Partial", "Private", "Property", "Protected", "Public",
        "RaiseEvent", "ReadOnly", "ReDim", "REM", "RemoveHandler", "Resume", "Return", "SByte", "Select", "Set", "Shadows",
        "Shared", "Short", "Single", "Static", "Step", "Stop", "String", "Structure", "Sub", "SyncLock", "Then", "Throw", "To",
        "True", "Try", "TryCast", "TypeOf", "UInteger", "ULong", "UShort", "Using", "Variant", "Wend", "When", "While", "Widening",
        "With", "WithEvents", "WriteOnly", "Xor",
    };

    /// <summary>The code lines of a file with its comments and the contents of its texts removed.</summary>
    public static IReadOnlyList<string> CodeLines(string source) =>
        source.Split('\n').Select(line => LineComment().Replace(Literal().Replace(line, "\"\""), "")).ToList();

    /// <summary>
    /// What a file must hold for each rule the app's folder may turn off; a rule without an entry cannot be fenced
    /// until it has one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Kind, Func<IReadOnlyList<string>, bool> Holds)> Needs =
        new Dictionary<string, (string, Func<IReadOnlyList<string>, bool>)>(StringComparer.Ordinal)
        {
            // Each key must be spelled as RuleOf returns it, or the rule is reported as having no
            // entry. The Kind text completes the message "which holds no ...".
            ["CA1707"] = ("reachable name with an underscore", HasUnderscoredName),
            ["CA1051"] = ("public or protected instance field", lines => Visible(lines).Any(rest => InstanceField().IsMatch(rest))),
            ["CA1708"] = ("pair of members whose names differ only in case", HasNamesDifferingInCase),
            ["public_members"] = ("reachable method, property or event with a lower-case name",
                lines => Visible(lines).Any(rest => LowerCaseMethodOrProperty().IsMatch(rest) || LowerCaseEvent().IsMatch(rest))),
            ["type_parameters"] = ("type parameter without the T prefix", HasTypeParameterWithoutPrefix),
            ["CA1715"] = ("type parameter without the T prefix", HasTypeParameterWithoutPrefix),
            ["CA1716"] = ("declared name that is a Visual Basic keyword", HasBasicKeywordName),
            ["CA1822.api_surface"] = ("reachable instance method", lines => Visible(lines).Any(rest => InstanceMethod().IsMatch(rest))),
        };

    /// <summary>
    /// Gives what follows the access word, with its leading space: "public int Size =&gt; 3;"
    /// becomes " int Size =&gt; 3;". A line without an access word at its start yields nothing, so
    /// the later lines of a broken declaration are not seen.
    /// </summary>
    private static IEnumerable<string> Visible(IReadOnlyList<string> lines) =>
        lines.Select(line => VisibleLine().Match(line)).Where(m => m.Success).Select(m => m.Groups["rest"].Value);

    /// <summary>
    /// Cuts off the default value and takes the last word: "(long timestamp_seconds, int n = 0)"
    /// gives timestamp_seconds and n. Pieces of one word are dropped, which removes empty lists and
    /// plain call arguments. Splitting inside a generic type does no harm: "Dictionary&lt;string,
    /// int&gt; map" falls into a one-word piece and "int&gt; map", which still gives map.
    /// </summary>
    private static IEnumerable<string> ParameterNames(string rest) =>
        ParameterList().Matches(rest).SelectMany(m => m.Groups["parameters"].Value.Split(','))
            .Select(p => p.Split('=')[0].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(words => words.Length >= 2)
            .Select(words => words[^1]);

    private static bool HasUnderscoredName(IReadOnlyList<string> lines)
    {
        // The @ only escapes a keyword and is no part of the name; an underscore counts in any
        // position, the first included.
        static bool Underscored(string name) => name.TrimStart('@').Contains('_');
        if (Visible(lines).Any(rest => VisibleMember().Match(rest) is { Success: true } m && Underscored(m.Groups["name"].Value)
                                       || ParameterNames(rest).Any(Underscored)))
            return true;
        // Enum members carry no access word, so Visible misses them and they are read from the
        // joined text. "POWER_UP_LIFELINE = 0," splits into the member and an empty piece after
        // the comma, which holds no underscore.
        return EnumBody().Matches(string.Join('\n', lines))
            .SelectMany(m => m.Groups["body"].Value.Split(','))
            .Select(member => member.Split('=')[0].Trim())
            .Any(Underscored);
    }

    private static bool HasNamesDifferingInCase(IReadOnlyList<string> lines)
    {
        // Exact repeats are removed first, so two overloads of Start count once and form no pair.
        var names = Visible(lines).Select(rest => VisibleMember().Match(rest)).Where(m => m.Success)
            .Select(m => m.Groups["name"].Value).Distinct(StringComparer.Ordinal);
        // What still shares a group differs in case: button and Button make a group of two.
        return names.GroupBy(name => name, StringComparer.OrdinalIgnoreCase).Any(group => group.Count() > 1);
    }

    /// <summary>
    /// The last word drops a variance word, so "out TItem" is judged as TItem. T, TKey and T1 pass;
    /// U fails, and so does Type, because a lower-case letter follows its T.
    /// </summary>
    private static bool HasTypeParameterWithoutPrefix(IReadOnlyList<string> lines) =>
        GenericType().Matches(string.Join('\n', lines))
            .SelectMany(m => m.Groups["parameters"].Value.Split(','))
            .Select(p => p.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1])
            .Any(p => !Regex.IsMatch(p, "^T(?:[A-Z0-9]|$)"));

    private static bool HasBasicKeywordName(IReadOnlyList<string> lines)
    {
        var text = string.Join('\n', lines);
        // Type names are checked whatever their access, and the set ignores case, so a class named
        // error is caught like Error.
        if (TypeName().Matches(text).Any(m => _basicKeywords.Contains(m.Groups["name"].Value))) return true;
        // All lines are read here, not just the visible ones, because interface members usually
        // have no access word. StatementOrMember drops lines that start with a statement keyword
        // or private, so "return Stop();" does not count. The single space put back in front is
        // the one VisibleMember requires: "    void Exit();" becomes " void Exit();" and gives
        // Exit.
        var members = lines.Select(line => StatementOrMember().Match(line)).Where(m => m.Success).Select(m => m.Groups["rest"].Value)
            .Select(rest => VisibleMember().Match(" " + rest.TrimStart()))
            .Where(m => m.Success);
        return members.Any(m => _basicKeywords.Contains(m.Groups["name"].Value));
    }
}
