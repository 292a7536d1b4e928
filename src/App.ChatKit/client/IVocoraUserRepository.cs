namespace TenvoraZuvo.App.Chat.Client;

public interface IVocoraUserRepository
{
    void GetUser(string? userId, Action<VocoraUserModel?, VocoraException?>? cb);

    Action<VocoraUserModel>? OnUserUpdated { get; set; }
}
