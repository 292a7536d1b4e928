namespace TenvoraZuvo.Wire;

/// <summary>The back end's routes as both sides name them.</summary>
public static class WireRoutes
{
    public const string Health = "/health";

    public const string Auth = "/auth";
    public const string SignInWithCustomToken = "/auth/signInWithCustomToken";
    public const string Refresh = "/auth/refresh";
    public const string SignOut = "/auth/signOut";

    /// <summary>Followed by the function name: <c>/callable/{name}</c>.</summary>
    public const string Callable = "/callable";

    /// <summary>Followed by a document path: <c>/documents/{collection}/{id}</c>.</summary>
    public const string Documents = "/documents";
    public const string Queries = "/queries";

    /// <summary>The event channel (WebSocket) of one client.</summary>
    public const string Channel = "/channel";

    /// <summary>Development routes; the server maps them only when its settings enable them.</summary>
    public const string Dev = "/dev";
    public const string DevTestUser = "/dev/testUser";

    /// <summary>The header every request to a development route carries: the key the back end made at its start.</summary>
    public const string DevKeyHeader = "X-Dev-Key";

    public const string BearerPrefix = "Bearer ";

    /// <summary>Stored files by object path: <c>PUT</c> uploads (bearer), <c>GET ...?token=t</c> downloads.</summary>
    public const string StorageObjects = "/storage/o";

    /// <summary>Followed by an object path: <c>GET</c> answers the object's current download URL (bearer).</summary>
    public const string StorageUrls = "/storage/url";

    /// <summary>Issues or confirms the caller's push token (bearer).</summary>
    public const string PushRegister = "/push/register";

    /// <summary>Development route: sends one push message to a topic's connected clients.</summary>
    public const string DevPush = "/dev/push";

    /// <summary>Analytics events, appended as JSON lines (bearer).</summary>
    public const string AnalyticsEvents = "/analytics/events";

    /// <summary>The log collector's form input: <c>/inputs/{customer token}/tag/{source tag}</c>.</summary>
    public const string LogInputs = "/inputs";
}
