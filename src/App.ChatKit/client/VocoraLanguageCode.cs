/*
 * Pairs a language's name with its code, both fixed at construction.
 */
namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraLanguageCode(string language, string code) : IVocoraLanguageCode
{
    public string Language { get; } = language;

    public string Code { get; } = code;
}
