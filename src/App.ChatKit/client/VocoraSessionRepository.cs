/*
 * Asks the provider for sessions on behalf of one fixed user and locale, and keeps the last
 * successful one for readers of Session.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The current session of one user; every successful fetch replaces it and raises <see cref="OnSessionUpdate"/>.</summary>
public sealed class VocoraSessionRepository
{
    private readonly string _userId;
    private readonly string _locale;
    private readonly IVocoraSessionProvider _provider;

    public VocoraSessionRepository(string userId, string locale, IVocoraSessionProvider provider)
    {
        _userId = userId;
        _locale = locale;
        _provider = provider;
    }

    public string UserId => _userId;

    public VocoraSession Session { get; private set; } = VocoraSession.Empty(0);

    public Action? OnSessionUpdate { get; set; }

    public void FetchToken(Action<VocoraSession, VocoraException?>? callback)
    {
        _provider.FetchToken(_userId, _locale, (session, error) =>
        {
            if (error is null)
            {
                // Stored before the event and the callback run, so both can already read the new
                // Session. On an error the previous session stays and only the callback hears of
                // it.
                Session = session;
                VocoraUtils.DoCallback(OnSessionUpdate);
            }
            callback?.Invoke(session, error);
        });
    }
}
