using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Callables;

/// <summary>One call as its handler sees it.</summary>
public sealed class CallableContext
{
    private readonly IServiceProvider? _services;
    private readonly HttpContext? _request;

    internal CallableContext(string functionName, string userId, object? data, BackendRuntime runtime, IServiceProvider services, CancellationToken aborted)
        : this(functionName, userId, data, runtime, services, null, aborted)
    {
    }

    /// <summary>A call that came in as <paramref name="request"/>: its services are the request's, its end the request's.</summary>
    internal CallableContext(string functionName, string userId, object? data, BackendRuntime runtime, HttpContext request)
        : this(functionName, userId, data, runtime, null, request, request.RequestAborted)
    {
    }

    private CallableContext(string functionName, string userId, object? data, BackendRuntime runtime, IServiceProvider? services, HttpContext? request, CancellationToken aborted)
    {
        FunctionName = functionName;
        UserId = userId;
        Data = data;
        Runtime = runtime;
        _services = services;
        _request = request;
        Aborted = aborted;
    }

    public string FunctionName { get; }

    /// <summary>The caller, from the verified id token; never from the data.</summary>
    public string UserId { get; }

    /// <summary>
    /// The data sent, in typed-value forms: null, text, bool, long, double, <see cref="TenvoraZuvo.Wire.Timestamp"/>,
    /// Dictionary of text to value, List of values.
    /// </summary>
    public object? Data { get; }

    public BackendRuntime Runtime { get; }

    public DocumentStore Documents => Runtime.Documents;

    /// <summary>The request's services (for handlers of later features that register their own).</summary>
    /// <remarks>
    /// A request's service scope is made when first asked for, so a call whose handler never needs it (most of them)
    /// costs no scope.
    /// </remarks>
    public IServiceProvider Services => _services ?? _request!.RequestServices;

    /// <summary>Cancelled when the client goes away.</summary>
    public CancellationToken Aborted { get; }

    /// <summary>The data as a map, or a code 3 refusal.</summary>
    public Dictionary<string, object?> DataAsMap() =>
        Data as Dictionary<string, object?> ?? throw CallableException.InvalidArgument("The data must be a map.");
}
