using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Rewards;

/// <summary>
/// rewardRedeem: the owner of an unclaimed reward ("rewardStatus" "NONE") claims it. A reward up to 25000 is paid
/// into the wallet at once ("REDEEMED", with the "wallet" record); a larger one needs the claimant's details
/// ("userInfo") and waits for approval ("PENDING_APPROVAL"). The details are kept apart from the reward, in
/// "rewardClaims/{reward id}", which clients cannot read. The answer is {"rewardStatus": the new status}.
/// </summary>
public static partial class RewardFunctions
{
    public const string Redeem = "rewardRedeem";
    public const string ClaimCollection = "rewardClaims";

    public const string StatusNone = "NONE";
    public const string StatusPending = "PENDING_APPROVAL";
    public const string StatusRedeemed = "REDEEMED";

    /// <summary>Rewards above this total need the claimant's details.</summary>
    public const long WalletRedeemLimit = 25000;

    private static readonly string[] UserInfoKeys = ["fullName", "address", "cnic", "phoneNumber", "accountNumber", "cnicImgFront", "cnicImgBack"];

    [GeneratedRegex("^[0-9+]{5}-[0-9+]{7}-[0-9]$", RegexOptions.CultureInvariant)]
    private static partial Regex CnicPattern();

    [GeneratedRegex("^[0-9]{11}$", RegexOptions.CultureInvariant)]
    private static partial Regex MobilePattern();

    [GeneratedRegex("^[Pp][Kk][0-9]{2}[A-Za-z]{4}[0-9]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex IbanPattern();

    public static void Register(CallableRegistry registry) => registry.Register(Redeem, RedeemReward);

    private static object? RedeemReward(CallableContext context)
    {
        var data = FunctionInput.Map(context, "rewardId", "userInfo");
        string rewardId = FunctionInput.Id(data, "rewardId");
        var userInfo = data.ContainsKey("userInfo") ? ReadUserInfo(data["userInfo"]) : null;

        return context.Documents.RunTransaction(transaction =>
        {
            var feature = transaction.Get(SeedData.FeaturePath);
            if (feature?.GetValueOrDefault("redeem") is Dictionary<string, object?> redeem && redeem.GetValueOrDefault("enabled") is false)
                throw new CallableException(BackendErrorCode.FailedPrecondition, "Redeeming is switched off.");
            string path = DocumentPath.Join(DocumentAccessRules.RewardsCollection, rewardId);
            var reward = transaction.Get(path) ?? throw new CallableException(BackendErrorCode.NotFound, "No such reward.");
            if (reward.GetValueOrDefault(DocumentAccessRules.RewardOwnerField) as string != context.UserId)
                throw new CallableException(BackendErrorCode.PermissionDenied, "This reward belongs to someone else.");
            if (reward.GetValueOrDefault("rewardStatus") as string != StatusNone)
                throw new CallableException(BackendErrorCode.FailedPrecondition, "This reward has been claimed already.");

            long total = TotalOf(reward);
            string status;
            var changes = new Dictionary<string, object?>();
            if (total > WalletRedeemLimit)
            {
                if (userInfo is null) throw CallableException.InvalidArgument("\"userInfo\" is required for a reward above " + WalletRedeemLimit + ".");
                status = StatusPending;
                transaction.Set(DocumentPath.Join(ClaimCollection, rewardId), new Dictionary<string, object?>
                {
                    ["userId"] = context.UserId,
                    ["userInfo"] = userInfo,
                    ["claimedAt"] = ServerTimestamp.Value,
                });
            }
            else
            {
                status = StatusRedeemed;
                // "amound" is how stored records spell the amount; readers expect it so.
                changes["wallet"] = new Dictionary<string, object?>
                {
                    ["amound"] = total,
                    ["date"] = ServerTimestamp.Value,
                    ["transactionId"] = Guid.NewGuid().ToString("N"),
                };
            }
            changes["rewardStatus"] = status;
            transaction.Merge(path, changes);
            return new Dictionary<string, object?> { ["rewardStatus"] = status };
        });
    }

    /// <summary>The reward's total: "amount"."daily" + "amount"."power".</summary>
    public static long TotalOf(Dictionary<string, object?> reward) =>
        reward.GetValueOrDefault("amount") is Dictionary<string, object?> amount
            ? (amount.GetValueOrDefault("daily") is long daily ? daily : 0) + (amount.GetValueOrDefault("power") is long power ? power : 0)
            : 0;

    // The claimant's details from the winner form: every key, each text checked as the form checks it.
    private static Dictionary<string, object?> ReadUserInfo(object? value)
    {
        if (value is not Dictionary<string, object?> info) throw CallableException.InvalidArgument("\"userInfo\" must be a map.");
        foreach (var key in info.Keys)
            if (Array.IndexOf(UserInfoKeys, key) < 0) throw CallableException.InvalidArgument("\"userInfo\" holds an unknown field.");
        string fullName = FunctionInput.Text(info, "fullName", 3, 100);
        string address = FunctionInput.Text(info, "address", 3, 300);
        string cnic = FunctionInput.Text(info, "cnic", 15, 15);
        string phone = FunctionInput.Text(info, "phoneNumber", 11, 11);
        string account = FunctionInput.Text(info, "accountNumber", 24, 24);
        string front = FunctionInput.Text(info, "cnicImgFront", 1, 2048);
        string back = FunctionInput.Text(info, "cnicImgBack", 1, 2048);
        if (!CnicPattern().IsMatch(cnic)) throw CallableException.InvalidArgument("\"cnic\" is not an identity card number.");
        if (!MobilePattern().IsMatch(phone)) throw CallableException.InvalidArgument("\"phoneNumber\" is not a mobile number.");
        if (!IbanPattern().IsMatch(account)) throw CallableException.InvalidArgument("\"accountNumber\" is not an account number.");
        if (!FunctionInput.IsWebAddress(front) || !FunctionInput.IsWebAddress(back))
            throw CallableException.InvalidArgument("The card pictures must be web addresses.");
        return new Dictionary<string, object?>
        {
            ["fullName"] = fullName,
            ["address"] = address,
            ["cnic"] = cnic,
            ["phoneNumber"] = phone,
            ["accountNumber"] = account,
            ["cnicImgFront"] = front,
            ["cnicImgBack"] = back,
        };
    }
}
