namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraLanguageCode
{
    string Language { get; }

    string Code { get; }
}
