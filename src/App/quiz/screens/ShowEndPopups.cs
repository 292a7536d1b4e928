using System.Globalization;
using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>The daily share of the rewards kept at the start of the power round; a missing or malformed entry gives 0.</summary>
internal static class DailyShare
{
    public static int Of(QuizService? quiz) => new ShowPrizes(quiz?.Rewards).DailyShare;
}

/// <summary>The popup "GameEndView": the player's game is over; the okay button or the back key keeps them watching.</summary>
public sealed class GameEndView : APopupController<GameEndViewProperties>
{
    public const string SadText = "We are sad at your elimination from game, try hard next time.";
    public const string LotteryLostText = "None of your numbers for MegaZuvo prize matched.";

    public Button? okayButton;
    public Label? reasonText;
    public Label? detailsText;
    public GameObject? rewardNode;
    public Label? winingsText;

    private QuizService? _quizService;

    protected override void OnPropertiesSet() => _quizService = ServiceProvider.Require<QuizService>();

    protected override void AddListeners()
    {
        Listening.On(okayButton?.OnClick, HandleSpectate);
        var reason = Properties?.Reason ?? "";
        if (reasonText != null)
        {
            reasonText.Text = reason;
            reasonText.GameObject.SetActive(reason.Length > 0);
        }
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.QUIZ_OVER);
        var completed = _quizService?.CompletedNormalRound ?? false;
        rewardNode?.SetActive(completed);
        if (!completed)
        {
            if (detailsText != null) detailsText.Text = SadText;
            return;
        }
        if (winingsText != null) winingsText.Text = PowerRoundPromotionView.Amount(DailyShare.Of(_quizService));
        if (detailsText != null) detailsText.Text = LotteryLostText;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleSpectate();
    }

    private void HandleSpectate()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
        (_quizService ?? ServiceProvider.Require<QuizService>()).WatchQuiz(true);
    }
}

/// <summary>The popup "ShareResultView": once per show, offers to share the prize won or how far the player got.</summary>
public sealed class ShareResultView : APopupController<ShareResultViewProperties>
{
    public Button? backButton;
    public Button? shareButton;
    public GameObject? rewardNode;
    public Label? winingsText;

    public const string ReachedLine = "You reached question ";

    /// <summary>How far the player got, shown when there is no prize; its text comes from the template.</summary>
    public Label? ReachedText { get; internal set; }

    protected override void AddListeners()
    {
        Listening.On(backButton?.OnClick, HandleBack);
        Listening.On(shareButton?.OnClick, HandleShare);
        var prize = Properties?.Prize ?? 0;
        var questionIdx = Properties?.QuestionIdx ?? -1;
        rewardNode?.SetActive(prize > 0);
        if (prize > 0 && winingsText != null) winingsText.Text = PowerRoundPromotionView.Amount(prize);
        // Without a prize the body says how far the player got, so the popup never opens with nothing in it.
        if (ReachedText is { } reached)
        {
            reached.GameObject.SetActive(prize <= 0 && questionIdx >= 0);
            reached.Text = questionIdx >= 0 ? ReachedLine + (questionIdx + 1).ToString(CultureInfo.InvariantCulture) : "";
        }
    }

    protected override void OnBackPressed() => UI_Close();

    private void HandleBack()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
    }

    private void HandleShare()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        var prize = Properties?.Prize ?? 0;
        var questionIdx = Properties?.QuestionIdx ?? -1;
        UI_Close();
        if (prize > 0) Common.Utils.ShareQuizWin(prize);
        else if (questionIdx >= 0) Common.Utils.ShareQuizGameEndResult(questionIdx);
    }
}

/// <summary>The popup "QuizPrizePopup": the daily prize with a share button.</summary>
public sealed class QuizPrizePopup : APopupController<QuizPrizePopupProperties>
{
    public Label? jackpotPrize;
    public Label? dailyPrize;
    public Button? okayButton;
    public Button? shareButton;

    private int _dailyPrize;

    protected override void OnPropertiesSet()
    {
        okayButton?.GameObject.SetActive(Properties?.ShowButton ?? false);
        var share = DailyShare.Of(ServiceProvider.Require<QuizService>());
        if (dailyPrize != null) dailyPrize.Text = PowerRoundPromotionView.Amount(share);
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.WINNER);
        _dailyPrize = share;
    }

    protected override void AddListeners()
    {
        Listening.On(okayButton?.OnClick, HandleOkButton);
        Listening.On(shareButton?.OnClick, HandleShareButton);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleOkButton();
    }

    private void HandleOkButton()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
    }

    private void HandleShareButton()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        Common.Utils.ShareQuizWin(_dailyPrize);
        UI_Close();
    }
}

/// <summary>A list window that nothing opens: it fills its list with empty records once and shows no rows.</summary>
public sealed class QuizWinnersView : AWindowController, IRecyclingListSource
{
    public Label? CountText { get; set; }
    public RecyclingList? Scroller { get; set; }

    private readonly List<WinnerData> _winners = new();

    protected override void Start()
    {
        base.Start();
        for (var i = 0; i < 100; i++) _winners.Add(new WinnerData());
        if (Scroller == null) return;
        Scroller.Delegate = this;
        Scroller.Reload(0);
    }

    public int GetNumberOfCells(RecyclingList list) => 0;

    public float GetCellSize(RecyclingList list) => 128;

    public RectTransform GetCellView(RecyclingList list, int dataIndex) => list.Dequeue(WinnersView.CellTemplate);
}

/// <summary>A form window that nothing opens; its submit does nothing.</summary>
public sealed class GetRewardView : AWindowController
{
    public InputField? playerName;
    public InputField? playerCNIC;
    public InputField? playerPhone;
    public InputField? playerAddress;
    public Button? submitButton;

    protected override void AddListeners() => Listening.On(submitButton?.OnClick, HandleSubmit);

    private void HandleSubmit()
    {
    }
}
