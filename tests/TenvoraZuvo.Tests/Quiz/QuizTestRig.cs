using TenvoraZuvo.App;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Quiz;

/// <summary>
/// A headless frame loop with the dispatcher and an initialized <see cref="QuizService"/> whose executor, popups and
/// signals are recorded, so a test feeds snapshots and reads what the service did.
/// </summary>
public sealed class QuizTestRig : IDisposable
{
    public const string QuizId = "show-20261218-153000-k3x9";

    private readonly LogSink _log = new();
    private readonly List<Action> _unhook = new();

    public QuizTestRig()
    {
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        Quiz = ServiceProvider.Get<QuizService>()!;
        Quiz.ExecutorFactory = (_, live) => new RecordingExecutor(this, live);
        Quiz.Screens = new RecordingScreens(this);
        Quiz.Initialize();
        EngineLog.AddSink(_log);
        Hook<QuizAvailableSignal, string>(id => Events.Add("available " + id));
        Hook<QuizStateChangedSignal, QuizState>(s => Events.Add("changed " + s));
        Hook<QuizStateUpdateSignal, QuizState>(s => Events.Add("update " + s));
        Hook<QuizQuestionIndexSignal, int>(i => Events.Add("index " + i));
        Hook<QuizPlayerStateChangeSignal, PlayerState>(p => Events.Add("player " + p));
    }

    public HeadlessHost Host { get; } = new();

    public QuizService Quiz { get; }

    /// <summary>Signals, executor calls and popups, in order.</summary>
    public List<string> Events { get; } = new();

    public List<string> Lines => _log.Lines;

    private void Hook<TSignal, T>(Action<T> listener) where TSignal : ASignal<T>, new()
    {
        Signals.Get<TSignal>().AddListener(listener);
        _unhook.Add(() => Signals.Get<TSignal>().RemoveListener(listener));
    }

    public static Dictionary<string, object?> Snapshot(string? quizId, Dictionary<string, object?>? state)
    {
        var snapshot = new Dictionary<string, object?>();
        if (quizId is not null) snapshot["quizId"] = quizId;
        if (state is not null) snapshot["state"] = state;
        return snapshot;
    }

    public static Dictionary<string, object?> State(string type, params (string Key, object? Value)[] keys)
    {
        var state = new Dictionary<string, object?> { ["type"] = type };
        foreach (var (key, value) in keys) state[key] = value;
        return state;
    }

    public void Feed(string type, params (string Key, object? Value)[] keys) => Quiz.OnQuizStateUpdate(Snapshot(QuizId, State(type, keys)));

    public static string Results(int answerIdx, int takeTwoOther, int idx) =>
        ResultsCipher.Encrypt(ResultsCipher.QuestionPlaintext(answerIdx, Math.Min(answerIdx, takeTwoOther), Math.Max(answerIdx, takeTwoOther)), QuizId, idx);

    public void Dispose()
    {
        foreach (var unhook in _unhook) unhook();
        EngineLog.RemoveSink(_log);
        Host.Dispose();
    }

    private sealed class RecordingExecutor(QuizTestRig rig, bool live) : IQuizExecutor
    {
        private string Kind => live ? "live" : "recorded";
        public void Watch(bool refresh) => rig.Events.Add(Kind + " watch");
        public void Execute(QuizState state) => rig.Events.Add(Kind + " execute " + state);
        public void Win() => rig.Events.Add(Kind + " win");
        public void Eliminate(string reason) => rig.Events.Add(Kind + " eliminate " + reason);
        public void Exit() => rig.Events.Add(Kind + " exit");
    }

    private sealed class RecordingScreens(QuizTestRig rig) : IQuizScreens
    {
        public void OpenPopup(string screenId, IPopupProperties properties) => rig.Events.Add("popup " + screenId);
    }

    private sealed class LogSink : IEngineLogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogLevel level, string message)
        {
            lock (Lines) Lines.Add(message);
        }
    }
}
