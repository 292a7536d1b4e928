using System.Collections;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.Core;

/// <summary>
/// The app's only client of the document database: from sign-in to sign-out it listens to the user's profile, the
/// feature configuration and the active show, and hands every snapshot, as a map, to the subscribers of
/// <see cref="OnProfileUpdate"/>, <see cref="OnConfigUpdate"/> and <see cref="OnQuizUpdate"/> on the main thread.
/// It also reads the profile and the user's rewards once from the server.
/// </summary>
public class FirestoreService : Component
{
    public const string QUIZ_COLLECTION = Wire.Documents.QuizDocument.Collection;
    public const string QUIZ_ACTIVE_DOCUMENT = Wire.Documents.QuizDocument.Active;
    public const string STATE_FIELD = Wire.Documents.QuizDocument.State;
    public const string PROFILE_COLLECTION = Wire.Documents.UserProfileDocument.Collection;
    public const string CONFIG_COLLECTION = Wire.Documents.FeatureConfigDocument.Collection;
    public const string DEFAULT_CONFIG_DOC = Wire.Documents.FeatureConfigDocument.Document;
    public const string USER_REWARDS_COLLECTION = Wire.Documents.RewardDocument.Collection;
    public const string USER_ID_FIELD = Wire.Documents.RewardDocument.Owner;
    public const string REWARD_STATUS_FIELD = Wire.Documents.RewardDocument.RewardStatus;

    private DocumentClient? _firestore;
    private ListenerRegistration? _profileListener;
    private ListenerRegistration? _configListener;
    private ListenerRegistration? _quizListener;
    private string? _userId;

    /// <summary>Each snapshot of the signed-in user's profile document.</summary>
    public event Action<Dictionary<string, object?>>? OnProfileUpdate;

    /// <summary>Each snapshot of the configuration document "config/feature".</summary>
    public event Action<Dictionary<string, object?>>? OnConfigUpdate;

    /// <summary>Each snapshot of the active-quiz document "quizes/active".</summary>
    public event Action<Dictionary<string, object?>>? OnQuizUpdate;

    /// <summary>Whether any listener is running (between <see cref="Initialize"/> and <see cref="Release"/>).</summary>
    public bool IsListening => _profileListener is not null || _configListener is not null || _quizListener is not null;

    protected override void Awake()
    {
        _firestore = DocumentClient.DefaultInstance;
        if (_firestore is null) Logger.LogEngineError("FirestoreService: no back end is configured; nothing is listened to or read.");
    }

    protected override void OnDestroy()
    {
        Release();
        _firestore = null;
    }

    /// <summary>Starts the three listeners: the profile of <paramref name="userId"/>, the configuration, the active show.</summary>
    public void Initialize(string userId)
    {
        // A second sign-in without a sign-out in between must not leave the first user's listeners running.
        Release();
        _userId = userId;
        try
        {
            _profileListener = Listen(PROFILE_COLLECTION, userId, "ListenProfileUpdate ", () => DeliverProfile);
        }
        catch (Exception e)
        {
            Logger.Log("ListenProfileUpdate " + e.Message, e);
        }
        try
        {
            _configListener = Listen(CONFIG_COLLECTION, DEFAULT_CONFIG_DOC, "ListenConfigUpdate ", () => OnConfigUpdate);
        }
        catch (Exception e)
        {
            Logger.Log("ListenConfigUpdate " + e.Message, e);
        }
        try
        {
            _quizListener = Listen(QUIZ_COLLECTION, QUIZ_ACTIVE_DOCUMENT, "ListenQuizUpdate ", () => OnQuizUpdate);
        }
        catch (Exception e)
        {
            Logger.Log("ListenQuizUpdate " + e.Message, e);
        }
    }

    // Every subscriber of the profile gets each snapshot: one that throws (a field it cannot read) is logged and the
    // later ones (the teams service after the user service) still run.
    private void DeliverProfile(Dictionary<string, object?> map)
    {
        var subscribers = OnProfileUpdate;
        if (subscribers is null) return;
        foreach (var subscriber in subscribers.GetInvocationList().Cast<Action<Dictionary<string, object?>>>())
        {
            try
            {
                subscriber(map);
            }
            catch (Exception e)
            {
                Logger.LogError("OnProfileUpdate " + subscriber.Method.DeclaringType?.Name + " failed: " + e.Message, e);
            }
        }
    }

    /// <summary>Stops every listener that runs and forgets them and the user id; calling it again does nothing.</summary>
    public virtual void Release()
    {
        // A rewards query after sign-out must not ask for the previous user's rewards.
        _userId = null;
        _quizListener?.Stop();
        _profileListener?.Stop();
        _configListener?.Stop();
        _quizListener = null;
        _profileListener = null;
        _configListener = null;
    }

    private ListenerRegistration? Listen(string collection, string document, string logPrefix, Func<Action<Dictionary<string, object?>>?> handlers)
    {
        var firestore = _firestore ?? throw new InvalidOperationException("No back end is configured.");
        return firestore.Collection(collection).Document(document).Listen(
            snapshot =>
            {
                // A missing document converts to no map: nothing is delivered.
                var map = snapshot.ToDictionary();
                if (map is not null) handlers()?.Invoke(map);
            },
            // A refusal ends that listener: say so where the log forwarder sees it.
            error => Logger.LogError(logPrefix + error.ErrorCode + ", " + error.Message, true));
    }

    /// <summary>
    /// Reads the profile of <paramref name="userId"/> from the server. <paramref name="callback"/> runs on the main thread
    /// with (snapshot, null) — also for a profile that does not exist — or (null, the failure).
    /// </summary>
    public void GetProfile(string userId, Action<DocumentSnapshot?, Exception?>? callback) => _ = GetProfileAsync(userId, callback);

    private async Task GetProfileAsync(string userId, Action<DocumentSnapshot?, Exception?>? callback)
    {
        try
        {
            var snapshot = await Client().Collection(PROFILE_COLLECTION).Document(userId).GetSnapshotAsync().ConfigureAwait(false);
            MainThread.Post(() => Common.Utils.DoCallback<DocumentSnapshot?>(snapshot, null, callback));
        }
        catch (Exception e)
        {
            var failure = FailureOf(e);
            MainThread.Post(() => Common.Utils.DoCallback<DocumentSnapshot?>(null, failure, callback));
        }
    }

    /// <summary>
    /// Queries the signed-in user's rewards whose "rewardStatus" is one of <paramref name="rewardStatus"/>.
    /// <paramref name="callback"/> runs on the main thread with (documents, null), (null, null) when there are none,
    /// or (null, the failure).
    /// </summary>
    public void GetRewards(IList rewardStatus, Action<QuerySnapshot?, Exception?>? callback)
    {
        // The user id is read on the caller's thread (the main thread), where the user service lives. Find: the document
        // service starts before the per-user services, so the id it was signed in with serves until the profile source is there.
        string userId = ServiceProvider.Find<IUserProfileSource>()?.UserId ?? _userId ?? "";
        _ = GetRewardsAsync(userId, rewardStatus, callback);
    }

    private async Task GetRewardsAsync(string userId, IList rewardStatus, Action<QuerySnapshot?, Exception?>? callback)
    {
        try
        {
            var documents = await Client().Collection(USER_REWARDS_COLLECTION)
                .WhereEqualTo(USER_ID_FIELD, userId)
                .WhereIn(REWARD_STATUS_FIELD, rewardStatus)
                .GetSnapshotAsync().ConfigureAwait(false);
            var found = documents.Count == 0 ? null : documents;
            MainThread.Post(() => Common.Utils.DoCallback<QuerySnapshot?>(found, null, callback));
        }
        catch (Exception e)
        {
            var failure = FailureOf(e);
            MainThread.Post(() => Common.Utils.DoCallback<QuerySnapshot?>(null, failure, callback));
        }
    }

    /// <summary>
    /// The field <paramref name="key"/> of <paramref name="snapshot"/> as <typeparamref name="T"/>, or T's default when the
    /// snapshot lacks it; a value of another type also gives the default, with a log line.
    /// </summary>
    public static T GetValueFromSnapshot<T>(DocumentSnapshot? snapshot, string key)
    {
        if (snapshot is null || !snapshot.ContainsField(key)) return default!;
        if (snapshot.TryGetValue<T>(key, out var value)) return value;
        Logger.LogError("GetValueFromSnapshot " + key + " is not a " + typeof(T).Name);
        return default!;
    }

    /// <summary>
    /// Reads the document <paramref name="quizId"/> of "quizes" from the server and hands its "state" map to
    /// <paramref name="callback"/> on the main thread; null when it has none or the read fails (logged).
    /// </summary>
    public void GetCurrentQuizState(string quizId, Action<IDictionary?>? callback) => _ = GetCurrentQuizStateAsync(quizId, callback);

    private async Task GetCurrentQuizStateAsync(string quizId, Action<IDictionary?>? callback)
    {
        IDictionary? state = null;
        try
        {
            var snapshot = await Client().Collection(QUIZ_COLLECTION).Document(quizId).GetSnapshotAsync().ConfigureAwait(false);
            snapshot.TryGetValue(STATE_FIELD, out state);
        }
        catch (Exception e)
        {
            Logger.Log("GetCurrentQuizState " + FailureOf(e).Message, e);
        }
        MainThread.Post(() => Common.Utils.DoCallback(() => callback?.Invoke(state)));
    }

    /// <summary>
    /// Reads the signed-in user's own record of the show <paramref name="quizId"/> (what the server took of their
    /// answers) and hands it to <paramref name="callback"/> on the main thread: (record, null), (null, null) when there is
    /// none, or (null, the failure).
    /// </summary>
    public void GetQuizPlayer(string quizId, Action<IDictionary?, Exception?>? callback)
    {
        string? userId = _userId;
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(quizId))
        {
            MainThread.Post(() => Common.Utils.DoCallback<IDictionary?>(null, new InvalidOperationException("No signed-in user or show."), callback));
            return;
        }
        _ = GetQuizPlayerAsync(Wire.Documents.QuizPlayerDocument.PathOf(quizId, userId), callback);
    }

    private async Task GetQuizPlayerAsync(string path, Action<IDictionary?, Exception?>? callback)
    {
        try
        {
            var snapshot = await Client().Document(path).GetSnapshotAsync().ConfigureAwait(false);
            IDictionary? record = snapshot.ToDictionary();
            MainThread.Post(() => Common.Utils.DoCallback(record, null, callback));
        }
        catch (Exception e)
        {
            var failure = FailureOf(e);
            MainThread.Post(() => Common.Utils.DoCallback<IDictionary?>(null, failure, callback));
        }
    }

    private DocumentClient Client() => _firestore ?? DocumentClient.DefaultInstance ?? throw new InvalidOperationException("No back end is configured.");

    // A failure is always passed on as one, never as "no error" (the rewards service would read (absent, absent) as
    // "no rewards"); a cancelled read says so.
    private static Exception FailureOf(Exception e) =>
        e is OperationCanceledException ? new OperationCanceledException("The read was cancelled.", e) : e;
}
