using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Quiz;

/// <summary>
/// A test aid for the window smoke test (<c>--smoke-show DIR</c>): plays a show as a person would and saves pictures.
/// It presses the participation panel's individual button when the panel appears; one second into each answer
/// selection it presses the right option at question index 0 and a wrong one at index 1 (reading the decrypted
/// results, as only a test aid may), then none; it saves the frame 1.5 s after each state change and 4 s into each
/// question result, as "NN-STATE[-qN].png" in DIR. It runs only with <c>--dev-user</c> on a back end with development
/// routes, and refuses otherwise.
/// </summary>
public sealed class ShowSmokeAid : Component
{
    public const string Argument = "--smoke-show";
    public const float ShotDelaySeconds = 1.5f;
    public const float ResultShotSeconds = 4f;
    public const float PressDelaySeconds = 1f;

    private readonly List<(double At, string Name)> _shots = new();
    private string _directory = "";
    private bool _checked;
    private bool _refused;
    private int _order;
    private QuizState _lastState = QuizState.UNKNOWN;
    private int _lastIndex = int.MinValue;
    private double _pressAt = double.MaxValue;
    private int _pressIndex = -1;
    private string _pressedPanelFor = "";
    private double _panelPressAt = double.MaxValue;
    private volatile bool _prepared;

    /// <summary>The pictures asked for so far, in order.</summary>
    public List<string> Saved { get; } = new();

    /// <summary>Attaches the aid when the arguments ask for it; a missing folder or <c>--dev-user</c> is refused with a message.</summary>
    public static void Attach(GameObject root, IReadOnlyList<string> args)
    {
        var index = args.ToList().IndexOf(Argument);
        if (index < 0) return;
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            EngineLog.Error(Argument + " needs a folder for the pictures; the aid does not run.");
            return;
        }
        if (Dev.DevUserSignIn.Parse(args) is null)
        {
            EngineLog.Error(Argument + " needs --dev-user and a back end with development routes; the aid does not run.");
            return;
        }
        if (root.GetComponent<ShowAutoJoin>() is null) root.AddComponent<ShowAutoJoin>();
        var aid = root.AddComponent<ShowSmokeAid>();
        aid._directory = Path.GetFullPath(args[index + 1]);
    }

    protected override void Update()
    {
        if (_refused || !Ready()) return;
        var now = Time.UnscaledTime;
        var quiz = ServiceProvider.Find<QuizService>();
        if (quiz?.Cache is null) return;
        PressPanel(quiz);
        var state = quiz.CurrentState;
        var index = quiz.CurrentQuestionIdx;
        if (state != _lastState || (index != _lastIndex && state is QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT))
        {
            _lastState = state;
            _lastIndex = index;
            var question = state is >= QuizState.QUESTION_PREVIEW and <= QuizState.QUESTION_RESULT && index >= 0 ? "-q" + (index + 1) : "";
            _shots.Add((now + ShotDelaySeconds, ShotName(++_order, state + question)));
            if (state == QuizState.QUESTION_RESULT) _shots.Add((now + ResultShotSeconds, ShotName(++_order, state + question + "-shares")));
            _pressAt = state == QuizState.ANSWER_SELECT && index is 0 or 1 ? now + PressDelaySeconds : double.MaxValue;
            _pressIndex = index;
        }
        if (now >= _pressAt)
        {
            _pressAt = double.MaxValue;
            PressOption(quiz, _pressIndex);
        }
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            if (_shots[i].At > now) continue;
            var path = Path.Combine(_directory, _shots[i].Name + ".png");
            if (FrameCapture.SaveNextFrame(path)) Saved.Add(path);
            _shots.RemoveAt(i);
        }
    }

    private static string ShotName(int order, string rest) => order.ToString("00", CultureInfo.InvariantCulture) + "-" + rest;

    // The development routes' key is known once the back end is connected; without it the aid refuses.
    private bool Ready()
    {
        if (_checked) return true;
        if (!BackendConnection.Ready.IsCompleted) return false;
        // The splash signs the development user in after the back end answers; until then the aid waits.
        if (BackendConnection.DevKey is not null && !Dev.DevUserSignIn.SignedIn) return false;
        _checked = true;
        if (BackendConnection.DevKey is null)
        {
            _refused = true;
            EngineLog.Error(Argument + " needs --dev-user and a back end with development routes; the aid does not run.");
            return false;
        }
        Directory.CreateDirectory(_directory);
        _ = PrepareAndMarkAsync(BackendConnection.DevKey);
        return true;
    }

    private async Task PrepareAndMarkAsync(string devKey)
    {
        await PrepareUserAsync(devKey).ConfigureAwait(false);
        _prepared = true;
    }

    // The test user gets a quiz pass and one of each power-up through the development routes, so it can join and the
    // strip shows a count of 1 on each button.
    private static async Task PrepareUserAsync(string devKey)
    {
        if (BackendConnection.BaseUrl is not { } baseUrl || Platform.Backend.BackendApp.DefaultInstance?.Auth.CurrentUser is not { } user) return;
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            var pass = new Dictionary<string, object> { ["userId"] = user.UserId, ["days"] = 1 };
            using var passReply = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + "/quizPass", Json(pass)).ConfigureAwait(false);
            var counts = new Dictionary<string, object> { ["userId"] = user.UserId, ["powerUps"] = Enum.GetNames<PowerUp>().ToDictionary(n => n, _ => 1) };
            using var powerReply = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + "/powerUps", Json(counts)).ConfigureAwait(false);
            EngineLog.Info("Smoke aid: quiz pass " + (int)passReply.StatusCode + ", power-ups " + (int)powerReply.StatusCode + ".");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            EngineLog.Warning("Smoke aid: the test user could not be prepared (" + e.GetType().Name + ").");
        }
    }

    private static StringContent Json(object value) =>
        new(System.Text.Json.JsonSerializer.Serialize(value), System.Text.Encoding.UTF8, "application/json");

    private void PressPanel(QuizService quiz)
    {
        if (!_prepared || !UIFrame.HasInstance || quiz.ActiveQuizId == _pressedPanelFor) return;
        var frame = UIFrame.Instance;
        if (!frame.IsPanelOpen(Constants.View.VIEW_PARTICIPATION_PANEL)) return;
        if (frame.PanelLayer?.RegisteredScreens.GetValueOrDefault(Constants.View.VIEW_PARTICIPATION_PANEL) is not ParticipationView panel
            || panel.indvidialButton is not { } button) return;
        // The panel is pictured first, then pressed half a second later.
        var now = Time.UnscaledTime;
        if (_panelPressAt == double.MaxValue)
        {
            _panelPressAt = now + 0.5;
            var path = Path.Combine(_directory, "00-ParticipationPanel.png");
            if (FrameCapture.SaveNextFrame(path)) Saved.Add(path);
            return;
        }
        if (now < _panelPressAt) return;
        _panelPressAt = double.MaxValue;
        _pressedPanelFor = quiz.ActiveQuizId;
        EngineLog.Info("Smoke aid: pressing \"" + panel.joinIndvidualText?.Text + "\" on the participation panel.");
        button.OnClick.Invoke();
    }

    private static void PressOption(QuizService quiz, int index)
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.WindowLayer?.CurrentWindow is not QuestionView view) return;
        var right = quiz.Results?["answerIdx"].AsInt() ?? 0;
        var option = index == 0 ? right : (right + 1) % 4;
        if (option < 0 || option >= view.options.Length || view.options[option].optionButton is not { } button) return;
        EngineLog.Info("Smoke aid: pressing option " + option + " at question index " + index + ".");
        button.OnClick.Invoke();
    }
}
