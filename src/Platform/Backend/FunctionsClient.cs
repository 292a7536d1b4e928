namespace TenvoraZuvo.Platform.Backend;

/// <summary>The callable-functions client of a <see cref="BackendApp"/>.</summary>
public sealed class FunctionsClient
{
    private readonly BackendHttp _http;
    private readonly AuthClient _auth;
    private readonly TimeSpan _timeout;

    internal FunctionsClient(BackendHttp http, AuthClient auth, TimeSpan timeout)
    {
        _http = http;
        _auth = auth;
        _timeout = timeout;
    }

    /// <summary>The client of the default <see cref="BackendApp"/>, or null before one was created.</summary>
    public static FunctionsClient? DefaultInstance => BackendApp.DefaultInstance?.Functions;

    /// <summary>A reference to the function <paramref name="name"/>; calling one the server lacks ends with code 12.</summary>
    public CallableReference GetCallable(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new CallableReference(name, _http, _auth, _timeout);
    }
}
