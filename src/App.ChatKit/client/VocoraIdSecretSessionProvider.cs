using System.Security.Cryptography;
using System.Text;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Chat.Client;

/// <summary>
/// Sessions from the chat service: the request is signed with the app secret (the app check) and carries the
/// signed-in user's id token (the proof of who asks). Without a signed-in user nothing is sent.
/// </summary>
public sealed class VocoraIdSecretSessionProvider : IVocoraSessionProvider
{
    public static readonly VocoraException ERROR_SESSION_CREATION_FAILED = new(VocoraError.ERROR_REQUEST_FAILED, "session_creation_failed");
    public static readonly VocoraException ERROR_INVALID_LOCALE = new(VocoraError.ERROR_BAD_ARGUMENT, "invalid_locale");
    public static readonly VocoraException ERROR_SIGN_IN_REQUIRED = new(VocoraError.ERROR_AUTH_FAILED, "sign_in_required");

    private readonly string _appId;
    private readonly byte[] _secret;
    private readonly IVocoraRestClient _rest;
    private readonly IVocoraIdTokenSource? _idTokens;
    private readonly IVocoraActionDispatcher _dispatcher;
    private readonly string _apiBaseUrl;

    public VocoraIdSecretSessionProvider(string? appId, string? appSecret, IVocoraRestClient restClient,
        IVocoraIdTokenSource? idTokenSource, IVocoraActionDispatcher dispatcher, string apiBaseUrl)
    {
        if (string.IsNullOrEmpty(appId)) throw VocoraException.ERROR_INVALID_APP_ID;
        if (string.IsNullOrEmpty(appSecret)) throw VocoraException.ERROR_INVALID_APP_SECRET;
        _appId = appId;
        _secret = Encoding.UTF8.GetBytes(appSecret);
        _rest = restClient;
        _idTokens = idTokenSource;
        _dispatcher = dispatcher;
        _apiBaseUrl = apiBaseUrl;
    }

    /// <summary>The session request's body, in the kit's JSON format.</summary>
    public static string SessionBody(string userId, string locale, string appId) =>
        VocoraJsonWriter.Write(new VocoraJsonMembers().Add("user_id", userId).Add("locale", locale).Add("app_id", appId));

    /// <summary>Standard padded Base64 of HMAC-SHA256 over the UTF-8 body, keyed with the secret's UTF-8 bytes.</summary>
    public static string GenerateHmac(byte[] secret, byte[] body) => Convert.ToBase64String(HMACSHA256.HashData(secret, body));

    public void FetchToken(string userId, string locale, Action<VocoraSession, VocoraException?> callback)
    {
        if (string.IsNullOrEmpty(locale))
        {
            callback(VocoraSession.Empty(VocoraUtils.Now()), ERROR_INVALID_LOCALE);
            return;
        }
        var idTokens = _idTokens;
        if (idTokens is null || !idTokens.HasSignedInUser)
        {
            callback(VocoraSession.Empty(VocoraUtils.Now()), ERROR_SIGN_IN_REQUIRED);
            return;
        }
        _ = Task.Run(async () =>
        {
            string? idToken;
            try
            {
                idToken = await idTokens.GetIdTokenAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                VocoraLogger.W("No id token for the chat session", e);
                idToken = null;
            }
            _dispatcher.Post(() => Send(userId, locale, idToken, callback));
        });
    }

    private void Send(string userId, string locale, string? idToken, Action<VocoraSession, VocoraException?> callback)
    {
        if (string.IsNullOrEmpty(idToken))
        {
            callback(VocoraSession.Empty(VocoraUtils.Now()), ERROR_SIGN_IN_REQUIRED);
            return;
        }
        string body = SessionBody(userId, locale, _appId);
        string signature = GenerateHmac(_secret, Encoding.UTF8.GetBytes(body));
        var headers = new List<KeyValuePair<string, string>>
        {
            new(ChatWire.AuthorizationHeader, ChatWire.HmacPrefix + signature),
            new(ChatWire.IdTokenHeader, idToken),
        };
        _rest.Post(_apiBaseUrl, VocoraConfig.API_PATH_SESSIONS, body, headers, (text, error) =>
        {
            if (error is not null)
            {
                callback(VocoraSession.Empty(VocoraUtils.Now()), error);
                return;
            }
            VocoraSession session;
            try
            {
                var json = VocoraJsonReader.ParseObject(text);
                string token = VocoraJsonReader.Text(json, "token") ?? "";
                string subscriberId = VocoraJsonReader.Text(json, "subscriber_id") ?? "";
                // Without both the realtime connection cannot be built, so such an answer is no session.
                if (token.Length == 0 || subscriberId.Length == 0) throw new InvalidDataException("The session answer lacks its token or subscriber id.");
                long now = long.TryParse(VocoraJsonReader.Text(json, "now_ts"), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var ts) ? ts : 0;
                session = new VocoraSession(token, subscriberId, now);
            }
            catch (Exception e)
            {
                VocoraLogger.E("The chat session could not be created", e);
                callback(VocoraSession.Empty(VocoraUtils.Now()), ERROR_SESSION_CREATION_FAILED);
                return;
            }
            callback(session, null);
        });
    }
}
