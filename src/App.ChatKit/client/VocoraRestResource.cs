namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// What the group, user and notification clients share: the open and closed gates around the auth client, and path
/// filling that refuses unsafe ids before anything is sent.
/// </summary>
public abstract class VocoraRestResource
{
    private IVocoraAuthRestClient? _auth;

    protected VocoraRestResource(string host) => Host = host;

    protected string Host { get; }

    protected IVocoraAuthRestClient? Auth => _auth;

    public void Open(IVocoraAuthRestClient authClient)
    {
        if (_auth is not null)
        {
            VocoraLogger.W("Client should have been closed.");
            return;
        }
        _auth = authClient;
    }

    public void Close()
    {
        if (_auth is null)
        {
            VocoraLogger.W("Client should have been opened.");
            return;
        }
        _auth = null;
    }

    protected bool Gate()
    {
        if (_auth is not null) return true;
        VocoraLogger.W("Client should have been opened.");
        return false;
    }

    /// <summary>The filled path; null (after <paramref name="refuse"/>) when an id is "." or "..".</summary>
    protected static string? PathOf(Action refuse, string template, params string[] ids)
    {
        var path = VocoraConfig.FillPath(template, ids.Select(id => id ?? "").ToArray());
        if (path is null) refuse();
        return path;
    }

    protected static Action<string?, VocoraException?> Done(Action<VocoraException?>? callback) =>
        (_, error) => VocoraUtils.DoCallback(error, callback);

    /// <summary>Reads a successful answer; a reading failure answers <paramref name="unreadable"/>.</summary>
    protected static Action<string?, VocoraException?> Read<T>(Func<string?, T> read, VocoraException unreadable, Action<T?, VocoraException?>? callback) =>
        (text, error) =>
        {
            if (error is not null)
            {
                VocoraUtils.DoCallback(default, error, callback);
                return;
            }
            T result;
            try
            {
                result = read(text);
            }
            catch (Exception e)
            {
                VocoraLogger.W("The chat service's answer could not be read", e);
                VocoraUtils.DoCallback(default, unreadable, callback);
                return;
            }
            VocoraUtils.DoCallback(result, null, callback);
        };
}
