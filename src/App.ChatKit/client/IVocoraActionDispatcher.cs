namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The kit's main-thread queue: any thread posts, the host runs due actions once per frame.</summary>
public interface IVocoraActionDispatcher
{
    void Post(Action? action);

    void Delay(int delayMS, Action? action);
}
