using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// "RewardsView": the rewards wallet, open and pending rewards in the winnings tab, paid ones in the redeemed tab, and
/// their claims. A total above 25000 needs the claimant's details ("RewardUserInfoPopup"), a smaller one only the
/// confirmation panel ("RewardClaimPanel"). Always opens on the winnings tab; only the latest load fills the list.
/// </summary>
public sealed class RewardsView : AWindowController, IRecyclingListSource
{
    public const float CellSize = 144;
    public const string CellTemplate = "RewardItemView";
    public const int DetailsAbove = 25000;
    public const string PendingTitle = "Request Pending";
    public const string DoneText = "Done";

    public ButtonsToggleController? btnController;
    public ButtonToggleController? winningsButton, redeemedButton;
    public RecyclingList? scroller;
    public GameObject? winningEmptyState, redeemedEmptyState;
    public readonly List<RewardItemData> rewardsData = new();

    // Grows with every load; an answer of an earlier load is dropped.
    private int _load;

    private static RewardsService Service => ServiceProvider.Require<RewardsService>();

    protected override void Start()
    {
        base.Start();
        if (scroller != null) scroller.Delegate = this;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        if (scroller != null) scroller.Delegate ??= this;
        if (btnController != null) btnController.OnChange += HandleTabButtonChange;
        if (winningsButton != null) btnController?.OnToggle(winningsButton);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        if (btnController != null) btnController.OnChange -= HandleTabButtonChange;
        _load++;
        rewardsData.Clear();
    }

    public void HandleTabButtonChange()
    {
        if (redeemedButton is { isToggled: true }) Load(RewardsFilter.Redeemed, redeemedEmptyState, redeemedButton);
        else if (winningsButton is { isToggled: true }) Load(RewardsFilter.Winnings, winningEmptyState, winningsButton);
    }

    public void LoadWinningsData() => Load(RewardsFilter.Winnings, winningEmptyState, winningsButton);

    public void LoadRedeemedData() => Load(RewardsFilter.Redeemed, redeemedEmptyState, redeemedButton);

    private void Load(RewardsFilter filter, GameObject? emptyState, ButtonToggleController? tab)
    {
        winningEmptyState?.SetActive(false);
        redeemedEmptyState?.SetActive(false);
        rewardsData.Clear();
        scroller?.Reload(0);
        int load = ++_load;
        Service.GetRewards(filter, records =>
        {
            if (load != _load || records == null || tab is not { isToggled: true }) return;
            rewardsData.Clear();
            rewardsData.AddRange(records);
            scroller?.Reload(0);
            emptyState?.SetActive(rewardsData.Count == 0);
        });
    }

    public int GetNumberOfCells(RecyclingList list) => rewardsData.Count;

    public float GetCellSize(RecyclingList list) => CellSize;

    public RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        var view = list.Dequeue(CellTemplate);
        view.GameObject.Name = "Cell " + dataIndex.ToString(CultureInfo.InvariantCulture);
        var cell = view.GetComponent<RewardItemView>()!;
        cell.SetData(rewardsData[dataIndex]);
        cell.OnItemClicked = HandleItemClicked;
        cell.OnPendingButtonClicked = HandlePendingItemClicked;
        return view;
    }

    /// <summary>
    /// A row's redeem button. Redeeming switched off is told first, before the panel or the form opens, so no card
    /// picture is taken or uploaded in vain.
    /// </summary>
    public void HandleItemClicked(RewardItemData record)
    {
        if (Service is { } service && !service.IsRedeemEnabled()) return;
        if (record.Total > DetailsAbove)
        {
            ShowUserDataPopup(record);
            return;
        }
        UIFrame.Instance.ShowPanel(Constants.View.ViewRewardClaimPanel, new RewardClaimpPopupProperties(record, r => Redeem(r, null)));
    }

    public void ShowUserDataPopup(RewardItemData record) =>
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_REWARD_USER_INFO_POPUP, new RewardUserInfoPopupProperties(record, details => Redeem(record, details)));

    public static void HandlePendingItemClicked() =>
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT_ANIMATION, new AlertViewViewAnimationProperties(PendingTitle, RewardsService.PendingText, DoneText, null));

    public void Redeem(RewardItemData record, IDictionary<string, object?>? details) =>
        Service.RedeemReward(record, details, HandleRedeemed);

    private void HandleRedeemed(string rewardId, IDictionary? answer)
    {
        if (answer == null || string.IsNullOrEmpty(rewardId)) return;
        var status = Common.Utils.TryGetValue(answer, RewardDocument.RewardStatus, RewardsService.StatusNone);
        var row = rewardsData.FirstOrDefault(r => r.Id == rewardId);
        if (row == null)
        {
            // The rows are being loaded again (the wallet came back when the details form closed), and that query may
            // have been answered before the claim was made: load once more, after the claim.
            if (GameObject.ActiveInHierarchy) HandleTabButtonChange();
            return;
        }
        row.RewardStatus = status;
        scroller?.ReloadKeepingPosition();
    }
}
