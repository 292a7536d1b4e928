using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// The client's state machine of the live show: it follows the active-quiz document, keeps the show's record, applies
/// each state in a fixed order of steps, hands it to the executor and carries the user's actions to the server.
/// Main thread only.
/// </summary>
public partial class QuizService : Component, IQuizStateSource, IQuizStateDataSource, IQuizQuestionSource
{

    private QuizCache? _cache;
    private AESDecryptor? _decryptor;
    private IQuizExecutor? _executor;
    private FirestoreService? _firestore;
    private readonly Subscription _listening = new();

    // Counts the real state changes; a delayed action scheduled by one change does nothing after a later one.
    private int _stateChange;

    /// <summary>
    /// Makes the executor at the first state change of a show: (service, live host) to executor. By default the app's
    /// own: they open the show's screens in the frame and play its video and stream.
    /// </summary>
    public Func<QuizService, bool, IQuizExecutor> ExecutorFactory { get; set; } = ShowExecutors.Create;

    /// <summary>The popups the service opens.</summary>
    public IQuizScreens Screens { get; set; } = new FrameQuizScreens();

    /// <summary>The user service's power-up counts and popups; none until the composition hands it over.</summary>
    public IQuizPowerUps? PowerUps { get; set; }

    /// <summary>The randomness of the made-up sneak peek.</summary>
    public Random Random { get; set; } = new();

    public string ActiveQuizId => _cache?.QuizId ?? "";
    public string TeamId => _cache?.TeamId ?? "";
    public PlayerState PlayerState => _cache?.PlayerState ?? PlayerState.UNKNOWN;
    public QuizState CurrentState => _cache?.CurrentState ?? QuizState.UNKNOWN;
    public int CurrentQuestionIdx => _cache?.CurrentQuestionIdx ?? -1;
    public int CurrentQuestionId => _cache?.CurrentQuestionId ?? -1;
    public bool IsLiveHost => _cache?.IsHostLive ?? false;
    public float ElapsedDuration { get; private set; }
    public Dictionary<string, object?>? StateData
    {
        get => _stateData;
        private set
        {
            _stateData = value;
            StateRecord = QuizStateRecord.From(value);
        }
    }

    private Dictionary<string, object?>? _stateData;

    /// <summary>The last state map, typed; an empty state when there is none.</summary>
    public QuizStateRecord StateRecord { get; private set; } = new();
    /// <summary>The last state map read field by field.</summary>
    public ShowStateReader ShowState => new(StateData);

    public IDictionary? PowerQuestion { get; private set; }

    /// <summary>The power question won, read field by field.</summary>
    public PowerQuestionReader WonPowerQuestion => new(PowerQuestion);

    public IDictionary? Rewards { get; private set; }

    /// <summary>The prizes kept from the power round's start, read by name.</summary>
    public ShowPrizes Prizes => new(Rewards);
    public QuizResults? Results { get; private set; }
    public (int Min, int Max) RegularNumberRange { get; private set; } = (1, 49);
    public (int Min, int Max) PowerNumberRange { get; private set; } = (1, 99);
    public int PowerNumber { get; private set; }
    public List<int>? RegularNumber { get; private set; }
    public bool CompletedNormalRound { get; private set; }

    /// <summary>The current show's record (none before the first <see cref="Initialize"/>).</summary>
    public QuizCache? Cache => _cache;

    IDictionary? IQuizStateDataSource.StateData => StateData;

    System.Collections.IDictionary IQuizQuestionSource.GetFabricatedSneakPeek(int questionId, int questionIdx) => GetFabricatedSneakPeek(questionId, questionIdx);

    protected override void OnEnable()
    {
        _listening.On(Signals.Get<QuizTakeTwoConsumedSignal>(), OnTakeTwoConsumed);
        _listening.On(Signals.Get<QuizLifeLineConsumedSignal>(), OnLifeLineConsumed);
        _listening.On(Signals.Get<QuizPassConsumedSignal>(), OnPassConsumed);
        // Last, so that a missing document service fails the hook with its name after the power-up signals are heard.
        _firestore = ServiceProvider.Require<FirestoreService>();
        _listening.OnQuizUpdate(_firestore, OnQuizStateUpdate);
    }

    protected override void OnDisable()
    {
        _listening.RemoveAll();
        _firestore = null;
    }

    /// <summary>At sign-in: a fresh record and decryptor; nothing is dispatched.</summary>
    public void Initialize()
    {
        _decryptor = new AESDecryptor();
        _cache = new QuizCache();
        StateData = null;
        _executor = null;
    }

    /// <summary>At sign-out and restart: the reset (the ENDED sequence of a running show included), then no decryptor.</summary>
    public virtual void Release()
    {
        if (_cache is not null) Reset();
        _decryptor = null;
    }

    public QuestionCache GetQuestionCache(int questionIdx) => Require().Get(questionIdx);

    public int GetCurrentStateDuration() => ShowState.Duration(0);

    /// <summary>Handles one snapshot of the active-quiz document.</summary>
    public void OnQuizStateUpdate(Dictionary<string, object?>? snapshot)
    {
        if (snapshot is null || _cache is null) return;
        try
        {
            ApplySnapshot(snapshot);
        }
        catch (Exception e)
        {
            Logger.Log("QuizService: ex " + e.Message, e);
        }
    }

    private void ApplySnapshot(Dictionary<string, object?> snapshot)
    {
        var cache = _cache!;
        if (snapshot.TryGetValue(QuizDocument.QuizId, out var id))
        {
            string? quizId = id as string;
            if (string.IsNullOrEmpty(quizId)) cache.QuizId = "";
            else if (quizId != cache.QuizId)
            {
                cache.QuizId = quizId;
                Signals.Get<QuizAvailableSignal>().Dispatch(quizId);
            }
        }
        if (!snapshot.TryGetValue(QuizDocument.State, out var stateValue)) return;
        if (stateValue is not Dictionary<string, object?> state)
        {
            StateData = null;
            throw new InvalidDataException("the state is not a map");
        }
        StateData = state;
        var record = StateRecord;
        var target = state.ContainsKey(QuizDocument.Type) ? ConvertToState(record.Type) : QuizState.UNKNOWN;
        if (record.LiveHost is bool live) cache.IsHostLive = live;

        switch (target)
        {
            case QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT when record.QuestionIdx is int index:
                if (record.QuestionId is not int questionId)
                    throw new InvalidDataException("\"" + QuizDocument.QuestionIdx + "\" without \"" + QuizDocument.QuestionId + "\"");
                cache.CurrentQuestionId = questionId;
                cache.CurrentQuestionIdx = index;
                cache.Get(index);
                Signals.Get<QuizQuestionIndexSignal>().Dispatch(index);
                break;
            case QuizState.POWER_ROUND_BEGIN when state.ContainsKey(QuizDocument.Rewards):
                Rewards = state[QuizDocument.Rewards] as IDictionary;
                CompletedNormalRound = cache.PlayerState == PlayerState.PARTICIPANT;
                break;
            case QuizState.POWER_ROUND_LOTTERY_SELECT when state.ContainsKey(QuizDocument.LotteryLimits):
                RegularNumberRange = record.LotteryPower is not null && record.LotteryRegular is { } regular ? (regular.Min, regular.Max) : (1, 49);
                PowerNumberRange = record.LotteryRegular is not null && record.LotteryPower is { } power ? (power.Min, power.Max) : (1, 99);
                break;
            case QuizState.POWER_ROUND_ANSWER_SELECT when PowerQuestion is not null:
                cache.CurrentQuestionIdx = 10;
                if (WonPowerQuestion.HasQuestionId) cache.CurrentQuestionId = WonPowerQuestion.QuestionId;
                cache.Get(10).AnswerIdx = -1;
                break;
        }
        ChangeQuizState(target == QuizState.UNKNOWN && cache.CurrentState is >= QuizState.INTRO and <= QuizState.OUTRO ? QuizState.ENDED : target);
    }

    /// <summary>A state name parsed exactly, by name only (numbers and lists of names are not names); else an error.</summary>
    public static QuizState ConvertToState(string? name)
    {
        var state = QuizStateRecord.StateOf(name);
        if (state == QuizState.UNKNOWN && name != nameof(QuizState.UNKNOWN)) throw new InvalidDataException("unknown state \"" + name + "\"");
        return state;
    }

    /// <summary>Applies a state: the fourteen steps, in order.</summary>
    public void ChangeQuizState(QuizState state)
    {
        var cache = Require();
        if (state == cache.CurrentState)
        {
            Signals.Get<QuizStateUpdateSignal>().Dispatch(state);
            return;
        }
        _stateChange++;
        _executor ??= ExecutorFactory(this, cache.IsHostLive);
        var previous = cache.CurrentState;
        if (state == QuizState.INTRO && previous == QuizState.SCHEDULED)
        {
            if (cache.PlayerState != PlayerState.PARTICIPANT) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, Constants.Data.TOAST_QUIZ_STARTED);
        }
        else if (state == QuizState.ENDED && previous is >= QuizState.SCHEDULED and <= QuizState.OUTRO)
        {
            RatingPromptCheck();
            ShareResultCheck();
        }
        cache.CurrentState = state;
        PreviousAnswerCheck();
        ElapsedDuration = 0;
        DecryptResults();
        Logger.Log("ChangeQuizState [" + state + "]", true);
        Signals.Get<QuizStateChangedSignal>().Dispatch(state);
        _executor.Execute(state);
        TeamPollCheck();
        ShowAnalytics(state);
        AnswerSubmitTimer(state);
        if (state == QuizState.ENDED) Reset();
    }

    public void UpdatePlayerState(PlayerState state)
    {
        var cache = Require();
        if (state == cache.PlayerState) return;
        cache.PlayerState = state;
        Signals.Get<QuizPlayerStateChangeSignal>().Dispatch(state);
        Logger.Log("PlayerState [" + state + "]");
        if (state == PlayerState.PARTICIPANT && cache.CurrentState is >= QuizState.SCHEDULED and <= QuizState.OUTRO)
            _executor?.Execute(cache.CurrentState);
    }

    public void Reset()
    {
        StateData = new Dictionary<string, object?>();
        ChangeQuizState(QuizState.ENDED);
        UpdatePlayerState(PlayerState.UNKNOWN);
        StateData = null;
        Rewards = null;
        _cache = new QuizCache();
        PowerQuestion = null;
        RegularNumber = null;
        CompletedNormalRound = false;
        PowerNumber = -1;
        _executor = null;
        _gameEnded = false;
        _lotteryDone = false;
        _lotteryInFlight = false;
    }

    private void RatingPromptCheck()
    {
        int n = Preferences.GetInt(Constants.Data.KEY_RATEUS_RETRY, 0);
        Preferences.SetInt(Constants.Data.KEY_RATEUS_RETRY, n + 1);
        Preferences.Save();
        if (n is 0 or 2 or 4 or 9)
            Screens.OpenPopup(Constants.View.VIEW_RATEUS, new PopupProperties(PopupPriority.Enqueue, false, false));
    }

    private void ShareResultCheck()
    {
        var cache = Require();
        if (cache.PlayerState == PlayerState.PARTICIPANT || cache.ResultShared) return;
        if (cache.EliminationQuestionIdx < 0 && !CompletedNormalRound) return;
        int prize = CompletedNormalRound && Rewards?[Constants.Data.KEY_DAILY] is IDictionary daily ? Common.Utils.TryGetValue(daily, Constants.Data.KEY_SHARE, 0) : 0;
        // The prompt shows the prize or how far the player got; a finished round that left no share has neither.
        if (prize <= 0 && cache.EliminationQuestionIdx < 0) return;
        Screens.OpenPopup(Constants.View.VIEW_SHARE_RESULT_POPUP, new ShareResultViewProperties(cache.EliminationQuestionIdx, prize));
        cache.ResultShared = true;
    }

    private void ShowAnalytics(QuizState state)
    {
        var cache = Require();
        if (cache.PlayerState is PlayerState.VIEWER or PlayerState.UNKNOWN) return;
        var analytics = ServiceProvider.Require<AnalyticsService>();
        Action<int, int> log = cache.PlayerState == PlayerState.VIEWER_WITH_CONSENT ? analytics.LogSpectatorEvent : analytics.LogQuestionEvent;
        int participants = ShowState.Participants(-1);
        if (state == QuizState.POWER_ROUND_ANSWER_SELECT) log(11, participants);
        else if (state == QuizState.ANSWER_SELECT) log(cache.CurrentQuestionIdx + 1, participants);
        if (state == QuizState.ENDED) analytics.SetUserProperty(AnalyticsService.QUIZ_USER_PROPERTY, null);
    }

    // With a live host the client moves from ANSWER_SELECT to ANSWER_SUBMIT on its own timer. The action belongs to the
    // state change that scheduled it: after a later change (another question, or the server moving first) it does nothing.
    private void AnswerSubmitTimer(QuizState state)
    {
        var cache = Require();
        if (!cache.IsHostLive || state != QuizState.ANSWER_SELECT) return;
        int seconds = ShowState.Duration(20) + (int)Math.Floor(ElapsedDuration);
        int scheduledBy = _stateChange;
        ServiceProvider.Require<ActionDispatcherService>().Delay(seconds * 1000, () =>
        {
            if (scheduledBy != _stateChange || _cache is not { IsHostLive: true, CurrentState: QuizState.ANSWER_SELECT }) return;
            ChangeQuizState(QuizState.ANSWER_SUBMIT);
        });
    }

    private QuizCache Require() => _cache ?? throw new InvalidOperationException("The quiz service is not initialized.");
}
