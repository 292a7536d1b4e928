using System.Collections;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// The signed-in player's rewards: the query of open or paid rewards, the number of open ones
/// (<see cref="WinningsCount"/>, announced by <see cref="WinningsUpdateSignal"/>) and the claim of one reward through
/// rewardRedeem. Every request carries the sign-in generation it was sent in; an answer of an older generation (sent
/// before the last <see cref="Release"/>) changes no list, count or signal, and a claim's answer then only hides the
/// spinner. Main thread only.
/// </summary>
public class RewardsService : Component
{
    public const string StatusNone = RewardDocument.StatusNone;
    public const string StatusPending = RewardDocument.StatusPendingApproval;
    public const string StatusRedeemed = RewardDocument.StatusRedeemed;
    public const string RedeemedText = "Added to Tenvora wallet successfully";
    public const string PendingText = "Your claim has been submitted. You will be notified when it has been processed";

    /// <summary>The new number of open rewards after a winnings query.</summary>
    public sealed class WinningsUpdateSignal : ASignal<int>
    {
    }

    private int _generation;
    private bool _redeemInProgress;
    private RewardItemData? _itemToRedeem;
    private Action<string, IDictionary?>? _redeemCallback;

    /// <summary>The number of records of the last winnings query; 0 at start and after <see cref="Release"/>.</summary>
    public int WinningsCount { get; private set; }

    /// <summary>Opens the "Rewards" alert while redeeming is off; the frame's alert unless the composition hands another.</summary>
    public IAlertPopup Alerts { get; set; } = new FrameAlertPopup();

    /// <summary>Called at sign-in: a winnings query, which sets the count and dispatches the signal.</summary>
    public virtual void Initialize() => GetRewards(RewardsFilter.Winnings, null);

    /// <summary>The player's rewards of <paramref name="filter"/>, newest first; a failed query is silent.</summary>
    public void GetRewards(RewardsFilter filter, Action<List<RewardItemData>>? completion)
    {
        var firestore = ServiceProvider.Require<FirestoreService>();
        IList statuses = filter == RewardsFilter.Redeemed
            ? new List<object?> { StatusRedeemed }
            : new List<object?> { StatusNone, StatusPending };
        int generation = _generation;
        firestore.GetRewards(statuses, (documents, error) =>
        {
            if (generation != _generation || error != null) return;
            var records = Convert(documents);
            completion?.Invoke(records);
            if (filter != RewardsFilter.Winnings) return;
            WinningsCount = records.Count;
            Signals.Get<WinningsUpdateSignal>().Dispatch(WinningsCount);
        });
    }

    /// <summary>
    /// The records of <paramref name="documents"/>, newest first. A document that fails conversion is logged
    /// ("@ ParseRewards " + the failure) and ends the conversion: it and every later document are dropped.
    /// </summary>
    public static List<RewardItemData> Convert(IReadOnlyList<DocumentSnapshot>? documents)
    {
        var records = new List<RewardItemData>();
        if (documents != null)
        {
            foreach (var document in documents)
            {
                try
                {
                    records.Add(RewardItemData.FromSnapshot(document));
                }
                catch (InvalidCastException e)
                {
                    Logger.LogError("@ ParseRewards " + e);
                    break;
                }
            }
        }
        records.Sort((a, b) => b.Created.CompareTo(a.Created));
        return records;
    }

    /// <summary>
    /// Claims <paramref name="record"/> with the claimant's details (or none). Ignored while a claim runs or for a
    /// record that is not "NONE"; while redeeming is off only the "Rewards" alert opens. The completion gets the
    /// reward id and the answer map (null when the claim failed).
    /// </summary>
    public void RedeemReward(RewardItemData? record, IDictionary<string, object?>? userInfo, Action<string, IDictionary?>? completion)
    {
        if (_redeemInProgress) return;
        if (!IsRedeemEnabled()) return;
        if (record == null || record.RewardStatus != StatusNone) return;
        var functions = ServiceProvider.Require<CloudFunctionsService>();
        _itemToRedeem = record;
        _redeemCallback = completion;
        _redeemInProgress = true;
        int generation = _generation;
        Signals.Get<ShowSpinner>().Dispatch(true);
        functions.RewardRedeem(record.Id, userInfo, (answer, error) =>
        {
            Signals.Get<HideSpinner>().Dispatch();
            if (generation != _generation) return;
            if (error != null) ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
            else ShowClaimToast(answer);
            var id = _itemToRedeem?.Id ?? record.Id;
            var callback = _redeemCallback;
            _itemToRedeem = null;
            _redeemCallback = null;
            _redeemInProgress = false;
            callback?.Invoke(id, error == null ? answer : null);
        });
    }

    /// <summary>
    /// True when redeeming is switched on; otherwise opens the "Rewards" alert with the configured status text. The
    /// wallet asks before it opens the claim panel or the details form, so no card picture is taken in vain.
    /// </summary>
    public bool IsRedeemEnabled()
    {
        var config = ServiceProvider.Require<ConfigService>();
        if (config.RedeemEnabled) return true;
        Alerts.OpenGenericAlert("Rewards", config.RedeemStatus, "Okay", true, null);
        return false;
    }

    /// <summary>The count 0, no claim in progress, no record being claimed; answers still on their way are dropped. No signal.</summary>
    public virtual void Release()
    {
        _generation++;
        WinningsCount = 0;
        _redeemInProgress = false;
        _itemToRedeem = null;
        _redeemCallback = null;
    }

    private static void ShowClaimToast(IDictionary? answer)
    {
        // The toast tells what happened: paid into the wallet, or waiting for approval.
        var status = Common.Utils.TryGetValue(answer, RewardDocument.RewardStatus, "");
        if (status == StatusPending) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Success, PendingText);
        else if (status == StatusRedeemed) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Success, RedeemedText);
    }
}
