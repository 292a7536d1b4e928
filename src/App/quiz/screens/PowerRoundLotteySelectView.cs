using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using IconState = TenvoraZuvo.App.Quiz.Screens.QuestionStatusView.IconState;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>
/// The window "PowerRoundLotteryView": the participant picks three regular numbers and a power number on four tiles
/// with one slider, and the numbers go to the server at POWER_ROUND_LOTTERY_SUBMIT (with a live host, when the
/// countdown ends), once per opening. Numbers left unset, 0 or repeated are filled at random. Main thread only.
/// </summary>
public sealed class PowerRoundLotteySelectView : AWindowController
{
    public const string DuplicateToast = "Duplicate number not allowed";
    public const string RangeFormat = "Drag and set numbers\nbetween {0} - {1}";
    public const string AllSet = "Well done, all set!";
    public const string SelectNumber = "Select number";

    private static readonly System.Text.CompositeFormat _rangeComposite = System.Text.CompositeFormat.Parse(RangeFormat);

    public HostAvatarView? hostAvatar;
    public QuestionStatusView? statusView;
    public Label? headerText;
    public LotteryNumberView[] regular = [];
    public LotteryNumberView? power;
    public Label? numberRangeText;
    public Slider? numberSlider;
    public Label? sliderNumberText;
    public GameObject? inputContainer;

    private QuizService? _quizService;
    private string _timerSoundId = "";
    private LotteryNumberView? _selectedNumber;
    private bool _sent;
    private readonly LiveBadgeEnd _badgeEnd;

    public PowerRoundLotteySelectView() => _badgeEnd = new LiveBadgeEnd(UI_Close, () => IsVisible && GameObject.ActiveInHierarchy);

    /// <summary>A uniform whole number from min to max, both included; tests fix it.</summary>
    public Func<int, int, int> RandomBetween { get; set; } = (min, max) => Random.Shared.Next(min, max + 1);

    /// <summary>The screen's own tick loop id, "" when none runs.</summary>
    public string TimerSoundId => _timerSoundId;

    public LotteryNumberView? SelectedNumber => _selectedNumber;

    /// <summary>How many times the numbers went out since the screen was made.</summary>
    public int Sends { get; private set; }

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    private static AudioService Audio => ServiceProvider.Require<AudioService>();

    // A loop stops on hide, which also runs while the scene is torn down after the services are gone.
    private static void StopLoop(string loopId) => ServiceProvider.Find<AudioService>()?.StopLoop(loopId);

    protected override void OnPropertiesSet() => _quizService = ServiceProvider.Require<QuizService>();

    protected override void AddListeners()
    {
        Listening.On(numberSlider?.OnValueChanged, HandleSliderValueChange);
        Listening.On(Signals.Get<QuizStateChangedSignal>(), OnQuizStateChange);
        _badgeEnd.Opened();
        UpdateView();
    }

    protected override void RemoveListeners()
    {
        _badgeEnd.Closed();
        Reset();
    }

    private void OnQuizStateChange(QuizState state)
    {
        if (state == QuizState.POWER_ROUND_LOTTERY_SUBMIT) SubmitLotteryNumber();
    }

    private void UpdateView()
    {
        if (Quiz.CurrentState != QuizState.POWER_ROUND_LOTTERY_SELECT) return;
        _sent = false;
        var duration = Quiz.ShowState.Duration(0);
        StartTimerSound();
        hostAvatar?.ShowAll();
        PowerRoundPromotionView.PlayHost(hostAvatar, Quiz);
        hostAvatar?.DisplayTimer(duration, () =>
        {
            if (Quiz.IsLiveHost) SubmitLotteryNumber();
        });
        var participant = Quiz.PlayerState == PlayerState.PARTICIPANT;
        for (var i = 0; i < regular.Length; i++) SetUpTile(regular[i], i, participant);
        if (power != null) SetUpTile(power, LotteryNumberView.PowerIndex, participant);
        if (numberSlider != null) numberSlider.Interactable = false;
        if (regular.Length > 0) HandleNumberViewSelect(regular[0]);
    }

    private void SetUpTile(LotteryNumberView tile, int index, bool participant)
    {
        tile.Init(index, HandleNumberViewTap);
        if (participant) tile.Enable();
        else tile.Disable();
        tile.Select(false);
    }

    private void StartTimerSound()
    {
        StopTimerSound();
        _timerSoundId = Audio.PlayLoop(Core.Audio.COUNTDOWN_TIMER);
    }

    private void StopTimerSound()
    {
        if (_timerSoundId.Length > 0) StopLoop(_timerSoundId);
        _timerSoundId = "";
    }

    // A tile the player taps counts as chosen with the number it shows, dragged or not.
    private void HandleNumberViewTap(LotteryNumberView tile)
    {
        HandleNumberViewSelect(tile);
        tile.Choose();
    }

    private void HandleNumberViewSelect(LotteryNumberView tile)
    {
        _selectedNumber?.Select(false);
        _selectedNumber = tile;
        tile.Select(true);
        var (min, max) = tile.isPower ? Quiz.PowerNumberRange : Quiz.RegularNumberRange;
        if (numberRangeText != null) numberRangeText.Text = string.Format(CultureInfo.InvariantCulture, _rangeComposite, min, max);
        if (numberSlider != null)
        {
            // A bound that clamps the slider reports the clamped value, which the newly selected tile takes.
            numberSlider.MinValue = min;
            numberSlider.MaxValue = max;
            numberSlider.SetValueWithoutNotify(tile.GetNumber());
        }
        if (headerText != null)
        {
            headerText.Text = tile.isPower ? "Set power number" : tile.Index switch
            {
                0 => "Set 1st number",
                1 => "Set 2nd number",
                _ => "Set 3rd number",
            };
        }
        if (numberSlider != null) numberSlider.Interactable = true;
    }

    private void HandleSliderValueChange(float value)
    {
        var number = (int)value;
        _selectedNumber?.SetNumber(number);
        if (sliderNumberText != null) sliderNumberText.Text = number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The slider's press: shows the number being dragged.</summary>
    public void HandleSliderPointerDown()
    {
        if (numberSlider is { } slider && slider.IsInteractable()) sliderNumberText?.GameObject.SetActive(true);
    }

    /// <summary>
    /// The slider's release: hides the dragged number, gives the selected tile the number the slider shows (a press
    /// that moved nothing changes no value, and the player still chose that number), and refuses a regular number
    /// another regular tile holds.
    /// </summary>
    public void HandleSliderPointerUp()
    {
        if (numberSlider is not { } slider || !slider.IsInteractable()) return;
        sliderNumberText?.GameObject.SetActive(false);
        _selectedNumber?.SetNumber((int)slider.Value);
        if (_selectedNumber is not { isPower: false } selected) return;
        foreach (var tile in regular)
        {
            if (ReferenceEquals(tile, selected) || tile.GetNumber() != selected.GetNumber()) continue;
            selected.SetNumber(0);
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, DuplicateToast);
            return;
        }
    }

    /// <summary>Locks the tiles and sends the numbers, once per opening; viewers see the badge but send nothing.</summary>
    public void SubmitLotteryNumber()
    {
        if (_sent) return;
        _sent = true;
        inputContainer?.SetActive(false);
        if (numberSlider != null) numberSlider.Interactable = false;
        Audio.PlayAudio(Core.Audio.TIMESUP);
        hostAvatar?.HideAll();
        statusView?.ShowIcon(IconState.SubmitNumbers, "", () =>
        {
            hostAvatar?.ShowAll();
            if (Quiz.IsLiveHost) _badgeEnd.Ended();
        }, QuestionView.BadgeSeconds);
        if (Quiz.IsLiveHost) _badgeEnd.Started(LiveBadgeEnd.Seconds(QuestionView.BadgeSeconds));
        StopTimerSound();
        if (Quiz.PlayerState != PlayerState.PARTICIPANT) return;
        CheckNumbers();
        var powerNumber = power?.GetNumber() ?? 0;
        power?.Disable();
        power?.Select(false);
        var numbers = new List<int>(regular.Length);
        foreach (var tile in regular)
        {
            numbers.Add(tile.GetNumber());
            tile.Disable();
            tile.Select(false);
        }
        if (headerText != null) headerText.Text = AllSet;
        Sends++;
        Quiz.SubmitLotteryNumbers(powerNumber, numbers);
    }

    /// <summary>Fills every unset, non-positive or repeated number at random, never repeating a number of the list.</summary>
    public void CheckNumbers()
    {
        var values = new int[regular.Length + 1];
        for (var i = 0; i < regular.Length; i++)
        {
            var tile = regular[i];
            var n = tile.GetNumber();
            values[i] = !tile.IsValidAndEdited || n <= 0 || values.AsSpan(0, i).Contains(n) ? -1 : n;
        }
        values[^1] = power is { IsValidAndEdited: true } p && p.GetNumber() > 0 ? p.GetNumber() : -1;
        Complete(values, regular.Length, Quiz.RegularNumberRange, Quiz.PowerNumberRange, RandomBetween);
        for (var i = 0; i < regular.Length; i++)
            if (values[i] > 0) regular[i].SetNumber(values[i]);
        if (power != null && values[^1] > 0) power.SetNumber(values[^1]);
    }

    /// <summary>
    /// Replaces each -1 of <paramref name="values"/> (the first <paramref name="regularCount"/> regular, the last the
    /// power number) by a random number of its range that is nowhere in the list. A range without a free number stops
    /// the filling there, with a warning, and leaves that position and the later ones as they are.
    /// </summary>
    public static void Complete(int[] values, int regularCount, (int Min, int Max) regularRange, (int Min, int Max) powerRange, Func<int, int, int> random)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] != -1) continue;
            var (min, max) = i < regularCount ? regularRange : powerRange;
            var taken = values.Count(v => v >= min && v <= max);
            long free = (long)max - min + 1 - values.Where(v => v >= min && v <= max).Distinct().Count();
            if (max < min || free <= 0)
            {
                Logger.LogWarning("CheckNumbers: no free number between " + min + " and " + max + " for position " + i + " (" + taken + " taken); sending what is set");
                return;
            }
            int n;
            do n = random(min, max);
            while (values.Contains(n));
            values[i] = n;
        }
    }

    private void Reset()
    {
        StopTimerSound();
        if (headerText != null) headerText.Text = SelectNumber;
        hostAvatar?.Reset();
        foreach (var tile in regular)
        {
            tile.Reset();
            tile.Select(false);
        }
        power?.Reset();
        _selectedNumber = null;
        inputContainer?.SetActive(true);
    }
}
