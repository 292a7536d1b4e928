/*
 * Turns a JSON file into the checked list of questions a show is planned from, all or nothing: the
 * first broken rule ends the load with an exception, so an instance exists only when each entry
 * has passed. Load reads the file, walks the array once and keeps what spans entries (unique ids,
 * the minimum count), while Parse checks one entry by itself and copies its values out. The
 * private constructor leaves Load as the way to get a bank.
 */
using System.Text.Json;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// The show's questions, read from a JSON file {"questions": [{"id", "title", "options", "answerIdx"}]} and checked
/// entry by entry: a unique positive id, a title of at most 120 characters, exactly four distinct options of at most
/// 40 characters each, and an answer index among them. A show needs 17 of them (10 regular, 7 power).
/// </summary>
public sealed class QuestionBank
{
    public const int MaxTitleLength = 120;
    public const int MaxOptionLength = 40;
    public const int OptionCount = 4;
    public const int QuestionsPerShow = ShowPlan.RegularQuestions + ShowPlan.PowerQuestions;

    private QuestionBank(IReadOnlyList<BankQuestion> questions) => Questions = questions;

    public IReadOnlyList<BankQuestion> Questions { get; }

    /// <summary>Reads and checks the bank.</summary>
    /// <exception cref="InvalidDataException">The file is missing or malformed; the message names the entry and the rule.</exception>
    public static QuestionBank Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException("The question bank " + path + " does not exist.");
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted; any other syntax error becomes the
            // exception below, with the parser's message kept.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The question bank " + path + " is not JSON: " + e.Message, e);
        }
        // The elements read below belong to the document and fail once it is disposed, so only
        // copied numbers and strings may leave this block.
        using (document)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("questions", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("The question bank " + path + " must be {\"questions\": [...]}.");
            var questions = new List<BankQuestion>();
            var ids = new HashSet<int>();
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var question = Parse(entry, path, index);
                // Ids 5, 8, 5 fail at entry 2: the index counts from 0 and names the later of the
                // two.
                if (!ids.Add(question.Id)) throw Bad(path, index, "its \"id\" " + question.Id + " is used by an earlier entry");
                questions.Add(question);
                index++;
            }
            // With 10 regular and 7 power questions, 16 entries are refused and 17 pass.
            if (questions.Count < QuestionsPerShow)
                throw new InvalidDataException("The question bank " + path + " holds " + questions.Count + " questions; a show needs " + QuestionsPerShow + ".");
            return new QuestionBank(questions);
        }
    }

    private static BankQuestion Parse(JsonElement entry, string path, int index)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw Bad(path, index, "it is not an object");
        // TryGetInt32 throws on a non-number, hence the kind test before it; it answers false for
        // 1.5 or 3000000000.
        if (!entry.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue) || idValue <= 0)
            throw Bad(path, index, "\"id\" must be a positive whole number");
        if (!entry.TryGetProperty("title", out var title) || title.ValueKind != JsonValueKind.String
            || title.GetString() is not { Length: > 0 and <= MaxTitleLength } titleText)
            throw Bad(path, index, "\"title\" must be text of 1 to " + MaxTitleLength + " characters");
        if (!entry.TryGetProperty("options", out var options) || options.ValueKind != JsonValueKind.Array || options.GetArrayLength() != OptionCount)
            throw Bad(path, index, "\"options\" must list exactly " + OptionCount + " texts");
        var optionTexts = new List<string>();
        foreach (var option in options.EnumerateArray())
        {
            if (option.ValueKind != JsonValueKind.String || option.GetString() is not { Length: > 0 and <= MaxOptionLength } text)
                throw Bad(path, index, "each option must be text of 1 to " + MaxOptionLength + " characters");
            optionTexts.Add(text);
        }
        // Ordinal comparison: "Paris" and "paris" count as two options.
        if (optionTexts.Distinct(StringComparer.Ordinal).Count() != OptionCount) throw Bad(path, index, "its options must be distinct");
        // Counts from 0 in the file's option order, which is therefore kept; PlannedQuestion.From
        // searches the shuffled order for it and would get -1 for an index out of range.
        if (!entry.TryGetProperty("answerIdx", out var answer) || answer.ValueKind != JsonValueKind.Number
            || !answer.TryGetInt32(out int answerIdx) || answerIdx is < 0 or >= OptionCount)
            throw Bad(path, index, "\"answerIdx\" must be 0 to " + (OptionCount - 1));
        return new BankQuestion(idValue, titleText, optionTexts, answerIdx);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that "throw Bad(...)" shows the compiler
    /// that the path ends there and the out values are set afterwards.
    /// </summary>
    private static InvalidDataException Bad(string path, int index, string rule) =>
        new("The question bank " + path + ", entry " + index + ": " + rule + ".");
}
