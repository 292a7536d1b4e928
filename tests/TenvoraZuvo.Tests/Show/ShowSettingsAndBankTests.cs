using System.Text.Json.Nodes;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;

namespace TenvoraZuvo.Tests.Show;

/// <summary>The question bank and the "show" settings are checked at load, with errors that name the entry or key and the rule.</summary>
public sealed class ShowSettingsAndBankTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tz-bank-" + Guid.NewGuid().ToString("N"));

    public ShowSettingsAndBankTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheShippedBankHoldsAtLeast300ValidQuestions()
    {
        var bank = QuestionBank.Load(Path.Combine(AppContext.BaseDirectory, "questions.json"));
        Assert.True(bank.Questions.Count >= 300, bank.Questions.Count + " questions");
        Assert.Equal(bank.Questions.Count, bank.Questions.Select(q => q.Title).Distinct().Count());
    }

    [Theory]
    [InlineData("{\"id\": 101, \"title\": \"T\", \"options\": [\"a\", \"b\", \"c\", \"d\"], \"answerIdx\": 0}", "entry 17: its \"id\" 101 is used by an earlier entry")]
    [InlineData("{\"id\": 99, \"title\": \"T\", \"options\": [\"a\", \"b\", \"c\"], \"answerIdx\": 0}", "entry 17: \"options\" must list exactly 4")]
    [InlineData("{\"id\": 99, \"title\": \"T\", \"options\": [\"a\", \"a\", \"c\", \"d\"], \"answerIdx\": 0}", "entry 17: its options must be distinct")]
    [InlineData("{\"id\": 99, \"title\": \"T\", \"options\": [\"a\", \"b\", \"c\", \"d\"], \"answerIdx\": 4}", "entry 17: \"answerIdx\" must be 0 to 3")]
    [InlineData("{\"id\": 0, \"title\": \"T\", \"options\": [\"a\", \"b\", \"c\", \"d\"], \"answerIdx\": 1}", "entry 17: \"id\" must be a positive")]
    [InlineData("{\"id\": 99, \"title\": \"0123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890123456789012345678901234567890\", \"options\": [\"a\", \"b\", \"c\", \"d\"], \"answerIdx\": 1}", "entry 17: \"title\" must be text of 1 to 120")]
    [InlineData("{\"id\": 99, \"title\": \"T\", \"options\": [\"a\", \"b\", \"c\", \"01234567890123456789012345678901234567890\"], \"answerIdx\": 1}", "entry 17: each option must be text of 1 to 40")]
    public void ABadEntryIsNamedWithItsRule(string entry, string message)
    {
        var good = JsonNode.Parse(ShowHarness.BankJson(17))!;
        ((JsonArray)good["questions"]!).Add(JsonNode.Parse(entry));
        string path = Path.Combine(_folder, "bank.json");
        File.WriteAllText(path, good.ToJsonString());

        var error = Assert.Throws<InvalidDataException>(() => QuestionBank.Load(path));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABankTooSmallForAShowIsRefused()
    {
        string path = Path.Combine(_folder, "bank.json");
        File.WriteAllText(path, ShowHarness.BankJson(16));
        Assert.Contains("a show needs 17", Assert.Throws<InvalidDataException>(() => QuestionBank.Load(path)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"timing\": {\"answerSelect\": 4}}", "show.timing.answerSelect must be at least 5")]
    [InlineData("{\"timing\": {\"answerSubmit\": 5}}", "show.timing.answerSubmit must be at least 6")]
    [InlineData("{\"timing\": {\"questionResult\": 4}}", "show.timing.questionResult must be at least 5")]
    [InlineData("{\"timing\": {\"powerRoundLotteryResult\": 6}}", "show.timing.powerRoundLotteryResult must be at least 7")]
    [InlineData("{\"timing\": {\"powerRoundLotterySelect\": 6, \"powerRoundLotterySubmit\": 5}}", "together be at least 12")]
    [InlineData("{\"lotteryLimits\": {\"regular\": {\"min\": 1, \"max\": 6}}}", "show.lotteryLimits.regular must hold at least 7 numbers")]
    [InlineData("{\"timeScale\": 20}", "show.timeScale must be 0.01 to 10")]
    [InlineData("{\"botAccuracy\": 1.5}", "show.botAccuracy must be 0 to 1")]
    public void ShowSettingsBelowTheClientsFloorsAreRefused(string show, string message)
    {
        File.WriteAllText(Path.Combine(_folder, BackendSettings.FileName), "{\"show\": " + show + "}");
        var error = Assert.Throws<InvalidDataException>(() => BackendSettings.LoadOrCreate(_folder));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFreshSettingsFileCarriesTheShowDefaults()
    {
        var settings = BackendSettings.LoadOrCreate(_folder);
        var written = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, BackendSettings.FileName)))!["show"]!;

        Assert.Equal(360, settings.Show.FirstShowDelaySeconds);
        Assert.Equal(300, (int)written["intervalSeconds"]!);
        Assert.Equal(300, (int)written["joinWindowSeconds"]!);
        Assert.Equal(200, (int)written["bots"]!);
        Assert.Equal(1000000, (long)written["pools"]!["jackpot"]!);
        Assert.Equal(49, (int)written["lotteryLimits"]!["regular"]!["max"]!);
        Assert.Equal(22, (int)written["timing"]!["powerRoundLotteryResult"]!);
    }
}
