using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Promises;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>
/// The app's callable client signed in to the shared local back end as a fresh user, in a headless frame loop.
/// Puts back, on dispose, the active show and every function a test replaced, so tests leave the server as they found it.
/// </summary>
public sealed class FunctionsHost : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly Dictionary<string, CallableHandler?> _replaced = new();
    private readonly Dictionary<string, object?>? _activeShow;
    private readonly BackendApp? _ownClient;
    private readonly Dictionary<string, BackendApp> _others = new();
    private readonly string? _previousUserId;

    public FunctionsHost(BackendFixture fixture, TimeSpan? callTimeout = null)
    {
        _fixture = fixture;
        UserId = "fn-" + Guid.NewGuid().ToString("N")[..12];
        App = new AppBackendHost(fixture.Server, Path.Combine(fixture.Root, UserId), UserId);
        if (callTimeout is { } timeout)
        {
            // A client of its own with a short call time-out, made the default before the service takes it.
            _ownClient = BackendApp.Create(new BackendClientOptions
            {
                BaseUrl = fixture.Server.BaseUrl,
                DataDirectory = Path.Combine(fixture.Root, UserId + "-own"),
                CallTimeout = timeout,
            });
            _ownClient.Auth.SignInWithCustomTokenAsync(fixture.Server.Tokens.CreateCustomToken(UserId)).GetAwaiter().GetResult();
        }
        _previousUserId = Logger.UserId;
        Logger.UserId = UserId;
        ServiceProvider.Register<CloudFunctionsService>();
        Functions = ServiceProvider.Get<CloudFunctionsService>()!;
        _activeShow = Documents.Get(SeedData.ActiveQuizPath).Data;
    }

    public string UserId { get; }

    public AppBackendHost App { get; }

    public CloudFunctionsService Functions { get; }

    public DocumentStore Documents => _fixture.Server.Documents;

    public CallableRegistry Registry => _fixture.Server.Functions;

    /// <summary>Replaces a server function for this test.</summary>
    public void Replace(string name, Func<CallableContext, object?> handler) => Replace(name, context => ValueTask.FromResult(handler(context)));

    /// <summary>Replaces a server function for this test with one that answers later.</summary>
    public void Replace(string name, CallableHandler handler)
    {
        if (!_replaced.ContainsKey(name)) _replaced[name] = Registry.TryGet(name, out var original) ? original : null;
        Registry.Register(name, handler);
    }

    /// <summary>Calls a function straight through the platform client as another signed-in user; throws its <see cref="FunctionsException"/>.</summary>
    public object? CallAs(string userId, string name, object? data)
    {
        return ClientOf(userId).Functions.GetCallable(name).CallAsync(data).GetAwaiter().GetResult().Data;
    }

    // Racing calls share one client per user; the first caller signs it in while the others wait.
    private BackendApp ClientOf(string userId)
    {
        lock (_others)
        {
            if (!_others.TryGetValue(userId, out var client))
                _others[userId] = client = _fixture.SignedInClientAsync(new TestMainThread(), userId).GetAwaiter().GetResult();
            return client;
        }
    }

    /// <summary>Calls a function as the signed-in user straight through the platform client (raw data, no app method).</summary>
    public object? CallRaw(string name, object? data) => CallAs(UserId, name, data);

    /// <summary>The refusal of a raw call (fails the test when it succeeds).</summary>
    public FunctionsException RefusalOf(string userId, string name, object? data) =>
        Assert.Throws<FunctionsException>(() => CallAs(userId, name, data));

    /// <summary>Runs a callback-form call and frames until its callback ran.</summary>
    public (T Result, FunctionsException? Error) Call<T>(Action<Action<T, FunctionsException?>> start)
    {
        (T, FunctionsException?)? outcome = null;
        start((result, error) => outcome = (result, error));
        App.StepUntil(() => outcome is not null, "the callback");
        return outcome!.Value;
    }

    /// <summary>Frames until the promise settled; its value, or its rejection.</summary>
    public (T? Value, Exception? Error) Settle<T>(Promise<T> promise)
    {
        App.StepUntil(() => !promise.IsPending, "the promise");
        T? value = default;
        Exception? error = null;
        promise.Then(v => { value = v; }, e => error = e);
        App.Host.Step();
        return (value, error);
    }

    /// <summary>The active show: id and state type, with further state fields.</summary>
    public void SetShow(string quizId, string type, Dictionary<string, object?>? fields = null)
    {
        var state = new Dictionary<string, object?> { ["type"] = type };
        if (fields is not null) foreach (var pair in fields) state[pair.Key] = pair.Value;
        Documents.Set(SeedData.ActiveQuizPath, new Dictionary<string, object?> { ["quizId"] = quizId, ["state"] = state });
    }

    /// <summary>Sets fields of the signed-in user's profile.</summary>
    public void MergeProfile(Dictionary<string, object?> fields) => Documents.Merge("userProfiles/" + UserId, fields);

    public Dictionary<string, object?>? Profile => Documents.Get("userProfiles/" + UserId).Data;

    public static Timestamp InAnHour => Timestamp.FromDateTimeOffset(DateTimeOffset.UtcNow.AddHours(1));

    public void Dispose()
    {
        foreach (var (name, handler) in _replaced)
            if (handler is null) Registry.Unregister(name);
            else Registry.Register(name, handler);
        if (_activeShow is not null) Documents.Set(SeedData.ActiveQuizPath, _activeShow);
        App.Dispose();
        _ownClient?.Dispose();
        Logger.UserId = _previousUserId;
    }
}
