using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;
using TenvoraZuvo.App.Quiz;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A test aid for the window smoke test (<c>--smoke-show DIR</c>): plays a show as a person would and saves pictures.
/// It presses the participation panel's individual button when the panel appears; one second into each answer
/// selection it presses the right option at question index 0 and a wrong one at index 1 (the right options come from
/// the development route of the show on air, as only a test aid may read them), then none; it saves the frame 1.5 s
/// after each state change and 4 s into each question result, as "NN-STATE[-qN].png" in DIR; a state's own picture is
/// saved only while the show is still in that state (and question), else it is left out with a log line, so a
/// picture's name always tells the screen it shows. It runs only with
/// <c>--dev-user</c> on a back end with development routes, and refuses otherwise.
/// With <c>--smoke-lottery R1,R2,R3,P</c> it plays to win: the next lottery draws those numbers, every regular question
/// gets the right option, on the lottery screen it taps each tile and drags the slider to its number as a player
/// would (logging the numbers the screen holds as chosen), and the power question gets the option the server scores
/// right. In either mode it presses the okay button of "GameEndView" and the back button of "ShareResultView" 2 s
/// after they open, pictures the frame 0.5 s after a show screen hides itself for the live host, and 1 s before the
/// lottery result ends; with the winners on screen it writes the labels of "WinnersView" beside that picture
/// ("NN-DISTRIBUTE_REWARDS.labels.txt", one "name: text" a line) and logs the prize shown.
/// </summary>
public sealed class ShowSmokeAid : Component
{
    public const string Argument = "--smoke-show";
    public const float ShotDelaySeconds = 1.5f;
    public const float ResultShotSeconds = 4f;
    public const float PressDelaySeconds = 1f;
    public const string LotteryArgument = "--smoke-lottery";
    public const float PopupPressSeconds = 2f;
    public const float AutoHideShotSeconds = 0.5f;

    // Each picture asked for: when, its name, and the state (and question index) it must still show, if any.
    private readonly List<(double At, string Name, (QuizState State, int Index)? Of)> _shots = new();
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
    private int[]? _lottery;
    private double _timeScale = 1;
    private DevUserSignIn? _signIn;
    private double _lotteryAt = double.MaxValue;
    private double _powerPressAt = double.MaxValue;
    private IPopupController? _popup;
    private double _popupPressAt = double.MaxValue;
    private double _labelsAt = double.MaxValue;
    private string _labelsName = "";
    private volatile AnswerSheet? _answers;
    private bool _answersAsked;

    // The right options of the show on air, as the development route answers them.
    private sealed record AnswerSheet(string QuizId, int[] Regular, int[] Power);

    /// <summary>The pictures asked for so far, in order.</summary>
    public List<string> Saved { get; } = new();

    /// <summary>
    /// Attaches the aid, saving into <paramref name="directory"/> (empty when the option came without a folder) while
    /// <paramref name="signIn"/> plays; a missing folder or development user, or a bad <paramref name="lottery"/>
    /// ("R1,R2,R3,P", null when not asked), is refused with a message. <paramref name="timeScale"/> is the in-process
    /// back end's show time scale, so the aid's waits follow the states.
    /// </summary>
    public static void Attach(GameObject root, string directory, DevUserSignIn? signIn, string? lottery, double? timeScale)
    {
        if (directory.Length == 0 || directory.StartsWith("--", StringComparison.Ordinal))
        {
            Logger.LogEngineError(Argument + " needs a folder for the pictures; the aid does not run.");
            return;
        }
        if (signIn is null)
        {
            Logger.LogEngineError(Argument + " needs --dev-user and a back end with development routes; the aid does not run.");
            return;
        }
        if (root.GetComponent<ShowAutoJoin>() is null) root.AddComponent<ShowAutoJoin>();
        int[]? numbers = null;
        if (lottery != null && (numbers = ParseLottery(lottery)) is null)
        {
            Logger.LogEngineError(LotteryArgument + " needs four whole numbers, R1,R2,R3,P (three distinct regular numbers and the power number); the aid does not run.");
            return;
        }
        var aid = root.AddComponent<ShowSmokeAid>();
        aid._directory = Path.GetFullPath(directory);
        aid._lottery = numbers;
        aid._signIn = signIn;
        if (timeScale is { } x) aid._timeScale = x;
    }

    /// <summary>"R1,R2,R3,P" as four positive whole numbers, the three regular ones distinct; null when it is not.</summary>
    public static int[]? ParseLottery(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var numbers = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] <= 0 || numbers[i] > 99) return null;
        return numbers[0] != numbers[1] && numbers[0] != numbers[2] && numbers[1] != numbers[2] ? numbers : null;
    }

    protected override void OnEnable() => Signals.Get<ViewAutoHideSignal>().AddListener(OnAutoHide);

    protected override void OnDisable() => Signals.Get<ViewAutoHideSignal>().RemoveListener(OnAutoHide);

    private void OnAutoHide()
    {
        if (_checked && !_refused) _shots.Add((Time.UnscaledTime + AutoHideShotSeconds, ShotName(++_order, _lastState + "-autohide"), null));
    }

    protected override void Update()
    {
        if (_refused || !Ready()) return;
        var now = Time.UnscaledTime;
        var quiz = (ServiceProvider.IsRegistered<QuizService>() ? ServiceProvider.Get<QuizService>() : null);
        if (quiz?.Cache is null) return;
        PressPanel(quiz);
        var state = quiz.CurrentState;
        var index = quiz.CurrentQuestionIdx;
        if (state != _lastState || (index != _lastIndex && state is QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT))
        {
            _lastState = state;
            _lastIndex = index;
            var question = state is >= QuizState.QUESTION_PREVIEW and <= QuizState.QUESTION_RESULT && index >= 0 ? "-q" + (index + 1) : "";
            _shots.Add((now + ShotDelaySeconds, ShotName(++_order, state + question), (state, index)));
            if (state == QuizState.QUESTION_RESULT) _shots.Add((now + ResultShotSeconds, ShotName(++_order, state + question + "-shares"), null));
            _pressAt = state == QuizState.ANSWER_SELECT && (index is 0 or 1 || _lottery is not null) ? now + PressDelaySeconds : double.MaxValue;
            _pressIndex = index;
            _lotteryAt = state == QuizState.POWER_ROUND_LOTTERY_SELECT && _lottery is not null ? now + PressDelaySeconds : double.MaxValue;
            _powerPressAt = state == QuizState.POWER_ROUND_ANSWER_SELECT && _lottery is not null ? now + PressDelaySeconds : double.MaxValue;
            if (state is QuizState.ANSWER_SELECT or QuizState.POWER_ROUND_ANSWER_SELECT && _answers?.QuizId != quiz.ActiveQuizId && !_answersAsked
                && BackendConnection.DevKey is { } key)
            {
                _answersAsked = true;
                _ = FetchAnswersAsync(key);
            }
            if (state == QuizState.DISTRIBUTE_REWARDS)
            {
                _labelsAt = now + ShotDelaySeconds;
                _labelsName = ShotName(_order, state.ToString());
            }
            if (state == QuizState.POWER_ROUND_LOTTERY_RESULT)
            {
                // The state lasts its duration and one second more, times the back end's pace; at the usual pace the locks are open by then.
                var seconds = (quiz.ShowState.Duration(0) + 1) * _timeScale;
                _shots.Add((now + Math.Max(seconds - 1, ShotDelaySeconds), ShotName(++_order, state + "-end"), null));
            }
        }
        if (now >= _pressAt)
        {
            // The right options are read once per show; until they are in, the press waits a little.
            if (_answers?.QuizId != quiz.ActiveQuizId) _pressAt = now + 0.2;
            else
            {
                _pressAt = double.MaxValue;
                PressOption(_answers, _pressIndex, _lottery is not null);
            }
        }
        if (now >= _lotteryAt)
        {
            _lotteryAt = double.MaxValue;
            if (SetLotteryNumbers(_lottery!)) _shots.Add((now, ShotName(++_order, "LotteryNumbersSet"), null));
        }
        if (now >= _powerPressAt)
        {
            if (_answers?.QuizId != quiz.ActiveQuizId) _powerPressAt = now + 0.2;
            else
            {
                _powerPressAt = double.MaxValue;
                PressPowerOption(quiz, _answers);
            }
        }
        if (now >= _labelsAt)
        {
            _labelsAt = double.MaxValue;
            WriteWinnersLabels(quiz, Path.Combine(_directory, _labelsName + ".labels.txt"));
        }
        PressPopup(now);
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            if (_shots[i].At > now) continue;
            if (_shots[i].Of is { } of && !StillIn(quiz, of.State, of.Index))
            {
                Logger.LogEngine("Smoke aid: the show left " + of.State + " before its picture; " + _shots[i].Name + " is not saved.");
                _shots.RemoveAt(i);
                continue;
            }
            var path = Path.Combine(_directory, _shots[i].Name + ".png");
            if (FrameCapture.SaveNextFrame(path)) Saved.Add(path);
            _shots.RemoveAt(i);
        }
    }

    // Whether the show is still in the state a picture was asked for, at the same question where the state has one.
    private static bool StillIn(QuizService quiz, QuizState state, int index) =>
        quiz.CurrentState == state && (state is not (QuizState.ANSWER_SELECT or QuizState.QUESTION_RESULT) || quiz.CurrentQuestionIdx == index);

    private static string ShotName(int order, string rest) => order.ToString("00", CultureInfo.InvariantCulture) + "-" + rest;

    // The development routes' key is known once the back end is connected; without it the aid refuses.
    private bool Ready()
    {
        if (_checked) return true;
        if (!BackendConnection.Ready.IsCompleted) return false;
        // The splash signs the development user in after the back end answers; until then the aid waits.
        if (BackendConnection.DevKey is not null && _signIn?.SignedIn != true) return false;
        _checked = true;
        if (BackendConnection.DevKey is null)
        {
            _refused = true;
            Logger.LogEngineError(Argument + " needs --dev-user and a back end with development routes; the aid does not run.");
            return false;
        }
        Directory.CreateDirectory(_directory);
        _ = PrepareAndMarkAsync(BackendConnection.DevKey);
        return true;
    }

    private async Task PrepareAndMarkAsync(string devKey)
    {
        await PrepareUserAsync(devKey).ConfigureAwait(false);
        if (_lottery is { } numbers) await FixDrawAsync(devKey, numbers).ConfigureAwait(false);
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
            var pass = new Dictionary<string, object> { [ShowDevCalls.UserId] = user.UserId, [ShowDevCalls.Days] = 1 };
            using var passReply = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + ShowDevCalls.QuizPass, Json(pass)).ConfigureAwait(false);
            var counts = new Dictionary<string, object> { [ShowDevCalls.UserId] = user.UserId, [ShowDevCalls.PowerUpCounts] = Enum.GetNames<PowerUp>().ToDictionary(n => n, _ => 1) };
            using var powerReply = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + ShowDevCalls.PowerUps, Json(counts)).ConfigureAwait(false);
            Logger.LogEngine("Smoke aid: quiz pass " + (int)passReply.StatusCode + ", power-ups " + (int)powerReply.StatusCode + ".");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Logger.LogEngineWarning("Smoke aid: the test user could not be prepared (" + e.GetType().Name + ").");
        }
    }

    // The next lottery draws the numbers the aid will pick.
    private static async Task FixDrawAsync(string devKey, int[] numbers)
    {
        if (BackendConnection.BaseUrl is not { } baseUrl) return;
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            var draw = new Dictionary<string, object> { [ShowDevCalls.Regular] = numbers[..3], [ShowDevCalls.Power] = numbers[3] };
            using var reply = await http.PostAsync(WireRoutes.Dev.TrimStart('/') + ShowDevCalls.FixDraw, Json(draw)).ConfigureAwait(false);
            Logger.LogEngine("Smoke aid: lottery draw fixed " + (int)reply.StatusCode + ".");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Logger.LogEngineWarning("Smoke aid: the lottery draw could not be fixed (" + e.GetType().Name + ").");
        }
    }

    private static StringContent Json(object value) =>
        new(System.Text.Json.JsonSerializer.Serialize(value), System.Text.Encoding.UTF8, "application/json");

    private void PressPanel(QuizService quiz)
    {
        if (!_prepared || !UIFrame.HasInstance || quiz.ActiveQuizId == _pressedPanelFor) return;
        var frame = UIFrame.Instance;
        if (!frame.IsPanelOpen(Constants.View.VIEW_PARTICIPATION_PANEL)) return;
        if (frame.PanelLayer?.ScreensById.GetValueOrDefault(Constants.View.VIEW_PARTICIPATION_PANEL) is not ParticipationView panel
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
        Logger.LogEngine("Smoke aid: pressing \"" + panel.joinIndvidualText?.Text + "\" on the participation panel.");
        button.OnClick.Invoke();
    }

    // The right options of the show on air, from the development route (the show's own record, behind the key).
    private async Task FetchAnswersAsync(string devKey)
    {
        try
        {
            if (BackendConnection.BaseUrl is not { } baseUrl) return;
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };
            http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, devKey);
            var body = await http.GetStringAsync(WireRoutes.Dev.TrimStart('/') + ShowDevCalls.Answers).ConfigureAwait(false);
            using var json = System.Text.Json.JsonDocument.Parse(body);
            var root = json.RootElement;
            int[] Read(string key) => root.GetProperty(key).EnumerateArray().Select(e => e.GetInt32()).ToArray();
            _answers = new AnswerSheet(root.GetProperty(Wire.Documents.QuizDocument.QuizId).GetString() ?? "", Read(ShowDevCalls.Regular), Read(ShowDevCalls.Power));
            Logger.LogEngine("Smoke aid: the right options of " + _answers.QuizId + " are read.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or KeyNotFoundException
            or InvalidOperationException or FormatException)
        {
            Logger.LogEngineWarning("Smoke aid: the right options could not be read (" + e.GetType().Name + ").");
        }
        finally
        {
            _answersAsked = false;
        }
    }

    private static void PressOption(AnswerSheet answers, int index, bool alwaysRight)
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.WindowLayer?.CurrentWindow is not QuestionView view) return;
        if (index < 0 || index >= answers.Regular.Length) return;
        var right = answers.Regular[index];
        var option = index == 0 || alwaysRight ? right : (right + 1) % 4;
        if (option < 0 || option >= view.options.Length || view.options[option].optionButton is not { } button) return;
        Logger.LogEngine("Smoke aid: pressing option " + option + " at question index " + index + ".");
        button.OnClick.Invoke();
    }

    // Taps each tile in turn, then presses the slider and drags it to the tile's number, as a player's finger would
    // (from the far end, so the drag always moves), and releases; then logs what the screen holds as chosen.
    private static bool SetLotteryNumbers(int[] numbers)
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.WindowLayer?.CurrentWindow is not PowerRoundLotteySelectView view
            || view.numberSlider is not { } slider || view.power is not { } power || view.regular.Length < 3) return false;
        var tiles = new[] { view.regular[0], view.regular[1], view.regular[2], power };
        for (var i = 0; i < tiles.Length; i++)
        {
            if (tiles[i].button is not { } button) return false;
            button.OnClick.Invoke();
            var start = numbers[i] == (int)slider.MaxValue ? slider.MinValue : slider.MaxValue;
            var press = new Platform.Ui.PointerEventData { Position = SliderPoint(slider, start), EligibleForClick = true };
            slider.OnPointerDown(press);
            view.HandleSliderPointerDown();
            var drag = new Platform.Ui.PointerEventData { Position = SliderPoint(slider, numbers[i]), PressPosition = press.Position, Dragging = true };
            slider.OnDrag(drag);
            slider.OnPointerUp(drag);
            view.HandleSliderPointerUp();
        }
        var chosen = tiles.Select(t => t.IsValidAndEdited ? t.GetNumber().ToString(CultureInfo.InvariantCulture) : "unset");
        Logger.LogEngine("Smoke aid: lottery numbers chosen " + string.Join(",", chosen) + ".");
        return true;
    }

    // The window point on the slider's track where its value is <paramref name="value"/>.
    private static System.Numerics.Vector2 SliderPoint(Platform.Ui.Slider slider, float value)
    {
        var area = slider.HandleRect?.ParentRect ?? slider.FillRect?.ParentRect ?? slider.GetComponent<Platform.Ui.RectTransform>()!;
        var r = area.LocalRect;
        var span = slider.MaxValue - slider.MinValue;
        var t = span == 0 ? 0 : (value - slider.MinValue) / span;
        return area.LocalToWindowPoint(new System.Numerics.Vector2(r.X + t * r.Width, r.Y + r.Height / 2));
    }

    // The power question's option the server scores right: the won question's place in the show's power answers.
    private static void PressPowerOption(QuizService quiz, AnswerSheet answers)
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.WindowLayer?.CurrentWindow is not PowerRoundQuestionView view) return;
        var questionIdx = quiz.WonPowerQuestion.QuestionIdx;
        if (questionIdx < 0 || questionIdx >= answers.Power.Length)
        {
            Logger.LogEngineWarning("Smoke aid: no power question was won; nothing to press.");
            return;
        }
        var option = answers.Power[questionIdx];
        if (option < 0 || option >= view.options.Length || view.options[option].optionButton is not { } button) return;
        Logger.LogEngine("Smoke aid: pressing option " + option + " of the power question.");
        button.OnClick.Invoke();
    }

    // Every active label of "WinnersView" in tree order, "name: text" a line, and the prize it shows in the log.
    private static void WriteWinnersLabels(QuizService quiz, string path)
    {
        if (!UIFrame.HasInstance || UIFrame.Instance.WindowLayer?.CurrentWindow is not WinnersView view) return;
        var lines = view.GameObject.GetComponentsInChildren<Platform.Ui.Label>()
            .Where(l => l.GameObject.ActiveInHierarchy)
            .Select(l => l.GameObject.Name + ": " + l.Text.Replace('\n', ' '))
            .ToList();
        var prizes = quiz.ShowState.Prizes;
        lines.Add("rewards: daily " + prizes.DailyShare.ToString(CultureInfo.InvariantCulture) + ", jackpot "
            + prizes.TierShare(Wire.Documents.QuizDocument.JackpotRewardIdx).ToString(CultureInfo.InvariantCulture));
        File.WriteAllLines(path, lines);
        Logger.LogEngine("Smoke aid: \"WinnersView\" shows the prize \"" + view.prizeText?.Text + "\".");
    }

    // The end popups are pressed through: "GameEndView" by its okay button, "ShareResultView" by its back button.
    private void PressPopup(double now)
    {
        var current = UIFrame.HasInstance ? UIFrame.Instance.PopupLayer?.CurrentPopup : null;
        if (current is not (GameEndView or ShareResultView))
        {
            _popup = null;
            return;
        }
        if (!ReferenceEquals(current, _popup))
        {
            _popup = current;
            _popupPressAt = now + PopupPressSeconds;
            return;
        }
        if (now < _popupPressAt) return;
        _popupPressAt = double.MaxValue;
        var button = current switch
        {
            GameEndView end => end.okayButton,
            ShareResultView share => share.backButton,
            _ => null,
        };
        Logger.LogEngine("Smoke aid: pressing through \"" + current.ScreenId + "\".");
        button?.OnClick.Invoke();
    }
}
