using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>One wallet row: the total, the date line, and the redeem button ("NONE") or the pending button ("PENDING_APPROVAL").</summary>
public sealed class RewardItemView : Component
{
    public Label? date;
    public Label? prize;
    public UIButton? redeemButton;
    public UIButton? pendingButton;

    public RewardItemData? Data { get; private set; }

    public Action<RewardItemData>? OnItemClicked { get; set; }

    public Action? OnPendingButtonClicked { get; set; }

    /// <summary>Shows the record; a record that cannot be shown (no amount, no status) is logged and leaves the rest of the row as it was.</summary>
    public void SetData(RewardItemData record)
    {
        try
        {
            Data = record;
            var amount = record.Amount ?? throw new InvalidOperationException("The reward " + record.Id + " has no amount.");
            if (prize != null) prize.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", amount.Total);
            if (string.IsNullOrEmpty(record.RewardStatus)) throw new InvalidOperationException("The reward " + record.Id + " has no status.");
            redeemButton?.GameObject.SetActive(record.RewardStatus == RewardsService.StatusNone);
            pendingButton?.GameObject.SetActive(record.RewardStatus == RewardsService.StatusPending);
            if (date != null) date.Text = record.DateLine();
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError("RewardItemView SetData " + e.Message, push: false);
        }
    }

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(redeemButton?.onClick, HandleRedeem);
        _listening.On(pendingButton?.onClick, HandlePending);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    private void HandleRedeem(string _)
    {
        if (Data != null) OnItemClicked?.Invoke(Data);
    }

    private void HandlePending(string _) => OnPendingButtonClicked?.Invoke();
}
