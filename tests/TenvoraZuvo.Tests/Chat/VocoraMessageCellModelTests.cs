/*
 * Checks the view model of one chat message: how it derives its alternate id, which text it shows,
 * and what Update copies. The shown text depends on the cell's translation state and on the
 * language of the running chat service, so those tests either set up a fake chat scope or require
 * that no service instance exists. The remaining tests need only the model itself.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraMessageCellModelTests
{
    private static VocoraMessageCellModel Cell(Dictionary<string, string>? data = null, Dictionary<string, string>? translations = null) =>
        new(1001, "bob", "Bob", "global", "hola", data, translations, 1_700_000_000_000);

    /// <summary>
    /// Parsing is strict: a leading minus is allowed, but a space, a fraction or an empty text
    /// gives 0. The last row exceeds the 64-bit maximum of about 9.2 * 10^18 and also gives 0
    /// without throwing.
    /// </summary>
    [Theory]
    [InlineData("1700000000000", 1_700_000_000_000L)]
    [InlineData(null, 0L)]
    [InlineData("abc", 0L)]
    [InlineData("12.5", 0L)]
    [InlineData("", 0L)]
    [InlineData(" 12", 0L)]
    [InlineData("-12", -12L)]
    [InlineData("99999999999999999999", 0L)]
    public void TheAlternateIdIsTheClientIdOnlyWhenItIsADecimal64BitInteger(string? clientId, long expected)
    {
        // The null row still passes a dictionary, just without the clientId key, so it covers the
        // missing key and not missing data.
        var data = clientId is null ? new Dictionary<string, string> { ["avatar"] = "a" } : new Dictionary<string, string> { ["clientId"] = clientId };
        var cell = Cell(data);
        Assert.Equal(expected, cell.AlternateId);
        Assert.Equal((VocoraChatCellDeliveryState.Pending, VocoraChatCellTranslationState.Translated, VocoraChatCellType.ChatCell),
            (cell.DeliveryState, cell.TranslationState, cell.Type));
    }

    [Fact]
    public void TheActiveMessageFollowsTheTranslationStateAndTheChatLanguage()
    {
        using var scope = new FakeChatScope();
        // The value is discarded; the getter is read for its effect, so that the chat language is
        // available to the cells.
        _ = scope.Service;
        var translated = Cell(translations: new Dictionary<string, string> { ["en"] = "hello" });
        var untranslated = Cell(translations: new Dictionary<string, string> { ["de"] = "hallo" });
        // Cells start out as Translated. The chat language here is "en", so the cell with only a
        // "de" translation falls back to its body.
        Assert.Equal(("hello", "hola"), (translated.GetActiveMessage(), untranslated.GetActiveMessage()));
        translated.ToggleTranslationState();
        untranslated.ToggleTranslationState();
        Assert.Equal(("hola", "hola"), (translated.GetActiveMessage(), untranslated.GetActiveMessage()));
        translated.ToggleTranslationState();
        Assert.Equal((VocoraChatCellTranslationState.Translated, "hello"), (translated.TranslationState, translated.GetActiveMessage()));
        Assert.Equal("hola", Cell().GetActiveMessage());
    }

    [Fact]
    public void UpdateCopiesEverythingButTheType()
    {
        var header = Cell();
        // Type is the one property Update must leave alone, so it gets a value that differs from
        // the other cell's.
        header.Type = VocoraChatCellType.DateCell;
        var other = new VocoraMessageCellModel(2002, "ann", "Ann", "team-1", "yo", new Dictionary<string, string> { ["clientId"] = "77" }, null, 5)
        {
            DeliveryState = VocoraChatCellDeliveryState.Published,
            TranslationState = VocoraChatCellTranslationState.Original,
        };
        header.Update(other);
        // The alternate id has to follow the copied data: clientId "77" gives 77.
        Assert.Equal((VocoraChatCellType.DateCell, 2002L, "ann", "Ann", "team-1", "yo", 77L, 5L, VocoraChatCellDeliveryState.Published, VocoraChatCellTranslationState.Original),
            (header.Type, header.Id, header.From, header.Nick, header.To, header.Body, header.AlternateId, header.Created, header.DeliveryState, header.TranslationState));
    }

    [Fact]
    public void WithoutAChatLanguageTheCodeIsEnglishAndTheFailureIsLogged()
    {
        using var log = new VocoraLogCapture();
        // A precondition as much as a check: a service instance left over from another test would
        // supply a language and hide the fallback.
        Assert.False(VocoraService.TryGetInstance(out _));
        Assert.Equal("en", VocoraMessageCellModel.GetLanguageCode());
        Assert.True(log.Has(VocoraLogType.Error, "Unable to get LanguageCode"));
    }
}
