using System.Collections;
using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>One entry of the show's winners list.</summary>
public sealed class WinnerData
{
    public string Avatar = "";
    public string PlayerName = "";
    public int PlayerPrize;

    private string? _prizeText;
    private int _prizeTextValue;
    private CultureInfo? _prizeTextCulture;

    /// <summary>The prize as shown; formatted once, so a list scrolling over the row again allocates nothing.</summary>
    public string PrizeText
    {
        get
        {
            var culture = CultureInfo.CurrentCulture;
            if (_prizeText == null || _prizeTextValue != PlayerPrize || !ReferenceEquals(_prizeTextCulture, culture))
            {
                _prizeText = PowerRoundPromotionView.Amount(PlayerPrize);
                _prizeTextValue = PlayerPrize;
                _prizeTextCulture = culture;
            }
            return _prizeText;
        }
    }

    /// <summary>A record from a winner map; a missing map, a missing key or a value of the wrong type gives the default.</summary>
    public static WinnerData Create(IDictionary? map) => new()
    {
        Avatar = Common.Utils.TryGetValue(map, Constants.Data.KEY_AVATAR, ""),
        PlayerName = Common.Utils.TryGetValue(map, Constants.Data.KEY_DISPLAY_NICK, ""),
        PlayerPrize = Common.Utils.TryGetValue(map, Constants.Data.KEY_AMOUNT, 0),
    };
}

/// <summary>A row of the winners list: avatar, nick (plain text) and amount; even rows sit at the top of their cell, odd at the bottom.</summary>
public sealed class WinnerCellView : Component
{
    public RectTransform? container;
    public AvatarView? avatar;
    public Label? playerName;
    public Label? playerPrize;

    public void SetData(int index, WinnerData data)
    {
        avatar?.SetAvatar(data.Avatar);
        if (playerName != null) playerName.Text = data.PlayerName;
        if (playerPrize != null) playerPrize.Text = data.PrizeText;
        if (container == null) return;
        var edge = index % 2 == 0 ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        container.Pivot = edge;
        container.AnchorMin = edge;
        container.AnchorMax = edge;
        container.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>
/// The window "WinnersView" at DISTRIBUTE_REWARDS: the winners list of the state and, for a player who finished the
/// regular round, the prize the back end paid them, with a share button. It is the list's data source. Main thread only.
/// </summary>
public sealed class WinnersView : AWindowController, IRecyclingListSource
{
    public const string CellTemplate = "WinnerCell";
    public const float CellSize = 132;

    public Button? homeButton;
    public Button? shareButton;
    public HostAvatarView? hostAvatarView;
    public GameObject? playerNode;
    public GameObject? spectatorNode;
    public Label? prizeText;
    public GameObject? emptyState;
    public RecyclingList? scroller;

    private readonly List<WinnerData> _winners = new();
    private QuizService? _quizService;
    private bool _started;
    private int _totalAmount;

    public IReadOnlyList<WinnerData> Winners => _winners;

    /// <summary>The prize last computed for this player: what the share button shares.</summary>
    public int TotalAmount => _totalAmount;

    private QuizService Quiz => _quizService ??= ServiceProvider.Require<QuizService>();

    protected override void OnPropertiesSet()
    {
        _quizService = ServiceProvider.Require<QuizService>();
        homeButton?.GameObject.SetActive(Quiz.PlayerState != PlayerState.PARTICIPANT);
    }

    protected override void AddListeners()
    {
        Listening.On(homeButton?.OnClick, HandleHomeButton);
        Listening.On(shareButton?.OnClick, HanleShareButton);
        if (_started) UpdateView();
    }

    protected override void Start()
    {
        base.Start();
        if (scroller != null) scroller.Delegate = this;
        _started = true;
        UpdateView();
    }

    private float _viewportHeight = -1;

    protected override void Update()
    {
        base.Update();
        // The list is filled before its first layout; once the viewport has its real height it fills the rows in sight.
        var height = scroller?.Scroll?.Viewport?.Height ?? 0;
        if (height == _viewportHeight) return;
        _viewportHeight = height;
        scroller?.Refresh();
    }

    private void UpdateView()
    {
        if (!Common.Utils.IsQuizState(QuizState.DISTRIBUTE_REWARDS)) return;
        ShowWinners();
        ShowUserReward();
    }

    private void ShowWinners()
    {
        if (scroller != null) scroller.Delegate = this;
        _winners.Clear();
        try
        {
            if (Quiz.ShowState.TryGetWinners(out var list))
            {
                if (list is not IEnumerable items || list is string) throw new FormatException("\"winners\" is not a list");
                foreach (var item in items) _winners.Add(WinnerData.Create(item as IDictionary));
            }
            emptyState?.SetActive(_winners.Count == 0);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
        {
            Logger.Log("ShowWinners Parsing " + e.Message);
            _winners.Clear();
            emptyState?.SetActive(true);
        }
        if (scroller == null) return;
        // The content's top goes back to the list's top edge; the reload then gives it the rows' height (here the
        // content's height is its own, so the offsets are set before the reload, not after it).
        if (scroller.Scroll?.Content is { } content)
        {
            content.OffsetMax = new Vector2(content.OffsetMax.X, 0);
            content.OffsetMin = new Vector2(content.OffsetMin.X, 0);
        }
        scroller.Reload(0);
    }

    private void ShowUserReward()
    {
        PowerRoundPromotionView.PlayHost(hostAvatarView, Quiz);
        playerNode?.SetActive(true);
        spectatorNode?.SetActive(false);
        // The state's own rewards: missing maps or keys read as 0, so a partial state shows what it has.
        var prizes = Quiz.ShowState.Prizes;
        var daily = prizes.DailyShare;
        if (!Quiz.CompletedNormalRound)
        {
            playerNode?.SetActive(false);
            spectatorNode?.SetActive(true);
            return;
        }
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.WINNER);
        var rewardIdx = Quiz.WonPowerQuestion.RewardIdx;
        _totalAmount = daily;
        if (rewardIdx >= 0 && Quiz.PlayerState == PlayerState.PARTICIPANT && AnsweredPowerQuestionRight())
        {
            var tier = prizes.TierShare(rewardIdx);
            _totalAmount = (int)Math.Clamp((long)daily + tier, int.MinValue, int.MaxValue);
            ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsService.EVENT_JACKPOT_PRIZE_WINNERS.Replace("{0}", rewardIdx.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        if (prizeText != null) prizeText.Text = PowerRoundPromotionView.Amount(_totalAmount);
    }

    // The tier's share is the player's only when the recorded power answer is the released right one: a failed or
    // still retried submission keeps the role but wins nothing.
    private bool AnsweredPowerQuestionRight()
    {
        var questionIdx = Quiz.WonPowerQuestion.QuestionIdx;
        if (questionIdx < 0 || Quiz.Cache == null) return false;
        var answer = Quiz.GetQuestionCache(PowerRoundQuestionView.PowerRecord).AnswerIdx;
        var element = Quiz.Results?[questionIdx];
        return answer >= 0 && element != null && element.ToString().Length > 0 && element.AsInt() == answer;
    }

    private void HandleHomeButton() => Quiz.ExitQuiz();

    private void HanleShareButton() => Common.Utils.ShareQuizWin(_totalAmount);

    public int GetNumberOfCells(RecyclingList list) => _winners.Count;

    public float GetCellSize(RecyclingList list) => CellSize;

    public RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GetComponent<WinnerCellView>()?.SetData(dataIndex, _winners[dataIndex]);
        return view;
    }
}
