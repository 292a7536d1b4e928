/*
 * Lets the owner of a reward claim it once, either straight into the wallet or as a claim that
 * waits for approval. RedeemReward checks the shape of the input first, then does everything else
 * in one transaction: the feature switch, ownership, status, total, and the writes. TotalOf
 * decides which way the claim goes. For a large reward, ReadUserInfo has already checked the
 * details and CardPathIfCurrent turns each picture's URL into a storage path before the claim is
 * stored.
 */
using System.Text.RegularExpressions;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Rewards;

/// <summary>
/// rewardRedeem: the owner of an unclaimed reward ("rewardStatus" "NONE") claims it. A reward up to 25000 is paid
/// into the wallet at once ("REDEEMED", with the "wallet" record); a larger one needs the claimant's details
/// ("userInfo") and waits for approval ("PENDING_APPROVAL"). The details are kept apart from the reward, in
/// "rewardClaims/{reward id}", which clients cannot read, with the two card pictures as this reward's storage object
/// paths: each picture must be the download URL of "rewards/{reward id}/cnicImgFront.jpg" or "cnicImgBack.jpg" at its
/// latest upload. The answer is {"rewardStatus": the new status}. Refusals name a field, never its value.
/// </summary>
public static partial class RewardFunctions
{
    public const string ClaimCollection = "rewardClaims";

    /// <summary>
    /// A claim moves a reward from the first status to one of the other two, and nothing here moves
    /// it back.
    /// </summary>
    public const string StatusNone = RewardDocument.StatusNone;
    public const string StatusPending = RewardDocument.StatusPendingApproval;
    public const string StatusRedeemed = RewardDocument.StatusRedeemed;

    /// <summary>Rewards above this total need the claimant's details.</summary>
    public const long WalletRedeemLimit = 25000;

    /// <summary>
    /// The groups add up to 15 characters (5 + 1 + 7 + 1 + 1), the exact length ReadUserInfo
    /// demands, so the two must change together.
    /// </summary>
    [GeneratedRegex("^[0-9+]{5}-[0-9+]{7}-[0-9]$", RegexOptions.CultureInvariant)]
    private static partial Regex CnicPattern();

    /// <summary>
    /// Two characters and nine digits make the 11 that ReadUserInfo demands; spaces, hyphens and a
    /// leading plus sign do not match.
    /// </summary>
    [GeneratedRegex("^[03]{2}[0-9]{9}$", RegexOptions.CultureInvariant)]
    private static partial Regex MobilePattern();

    /// <summary>
    /// Two letters, two digits, four letters and sixteen digits make the 24 characters ReadUserInfo
    /// demands. Letters may be in either case, but the number must be written without spaces.
    /// </summary>
    [GeneratedRegex("^[Pp][Kk][0-9]{2}[A-Za-z]{4}[0-9]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex IbanPattern();

    public static void Register(CallableRegistry registry) => registry.Register(RewardCalls.Redeem, RedeemReward);

    private static object? RedeemReward(CallableContext context)
    {
        var data = FunctionInput.Map(context, RewardCalls.RedeemRequest.Keys);
        // Details are checked whenever the key is present, even for a small reward that will not
        // use them. A key sent with null is therefore refused as not being a map, while a missing
        // key simply gives null.
        var request = new RewardCalls.RedeemRequest(
            FunctionInput.Id(data, RewardCalls.RewardIdKey),
            data.TryGetValue(RewardCalls.UserInfoKey, out var userInfoValue) ? ReadUserInfo(userInfoValue) : null);
        var (rewardId, userInfo) = (request.RewardId, request.UserInfo);

        return context.Documents.RunTransaction(transaction =>
        {
            var feature = transaction.Get(FeatureConfigDocument.Path);
            // Only an explicit false closes redeeming; a missing document, map or field leaves it
            // open.
            if (feature?.GetValueOrDefault(FeatureConfigDocument.Redeem) is Dictionary<string, object?> redeem
                && redeem.GetValueOrDefault(FeatureConfigDocument.Enabled) is false)
                throw new CallableException(BackendErrorCode.FailedPrecondition, "Redeeming is switched off.");
            string path = RewardDocument.PathOf(rewardId);
            var reward = transaction.Get(path) ?? throw new CallableException(BackendErrorCode.NotFound, "No such reward.");
            if (reward.GetValueOrDefault(RewardDocument.Owner) as string != context.UserId)
                throw new CallableException(BackendErrorCode.PermissionDenied, "This reward belongs to someone else.");
            // This is what makes a claim happen once: the status is read here and changed in the
            // same transaction, so a second call finds it changed and stops. A reward without a
            // status is refused as well.
            if (reward.GetValueOrDefault(RewardDocument.RewardStatus) as string != StatusNone)
                throw new CallableException(BackendErrorCode.FailedPrecondition, "This reward has been claimed already.");

            // The limit itself still goes to the wallet: 20000 daily plus 5000 power is 25000 and
            // is paid at once, while 25001 needs the details.
            long total = TotalOf(reward);
            string status;
            var changes = new Dictionary<string, object?>();
            if (total > WalletRedeemLimit)
            {
                if (userInfo is null) throw CallableException.InvalidArgument("\"userInfo\" is required for a reward above " + WalletRedeemLimit + ".");
                status = StatusPending;
                var files = context.Services.GetRequiredService<FileStore>();
                // Both pictures are looked up under this reward's own id, so the URL of a picture
                // uploaded for another reward gives null and the claim is refused.
                var front = CardPathIfCurrent(context.Runtime, files, rewardId, StorageObjectPath.CardFrontFile, userInfo[RewardCalls.CnicImageFrontKey] as string);
                var back = CardPathIfCurrent(context.Runtime, files, rewardId, StorageObjectPath.CardBackFile, userInfo[RewardCalls.CnicImageBackKey] as string);
                if (front is null || back is null) throw CallableException.InvalidArgument("Upload both card pictures for this reward first.");
                // The checked details are copied with the two URLs replaced by object paths,
                // because a download URL carries an access token and stops matching after a new
                // upload.
                var kept = new Dictionary<string, object?>(userInfo)
                {
                    [RewardCalls.CnicImageFrontKey] = front,
                    [RewardCalls.CnicImageBackKey] = back,
                };
                // The claim takes the reward's id as its own, giving one claim document per
                // reward, and is written in the same transaction as the pending status so that
                // neither exists without the other.
                transaction.Set(DocumentPath.Join(ClaimCollection, rewardId), new Dictionary<string, object?>
                {
                    ["userId"] = context.UserId,
                    [RewardCalls.UserInfoKey] = kept,
                    ["claimedAt"] = ServerTimestamp.Value,
                });
            }
            else
            {
                // No claim document is written on this path, so any details sent with a small
                // reward are not kept.
                status = StatusRedeemed;
                changes[RewardDocument.Wallet] = new Dictionary<string, object?>
                {
                    [RewardDocument.WalletAmount] = total,
                    [RewardDocument.WalletDate] = ServerTimestamp.Value,
                    [RewardDocument.WalletTransactionId] = Guid.NewGuid().ToString("N"),
                };
            }
            changes[RewardDocument.RewardStatus] = status;
            // Merging leaves the owner and the amounts as they were; only the status and, for a
            // paid reward, the wallet record change.
            transaction.Merge(path, changes);
            return new RewardCalls.RedeemReply(status).ToWire();
        });
    }

    /// <summary>The reward's total: "amount"."daily" + "amount"."power".</summary>
    public static long TotalOf(Dictionary<string, object?> reward) =>
        reward.GetValueOrDefault(RewardDocument.Amount) is Dictionary<string, object?> amount
            ? (amount.GetValueOrDefault(RewardDocument.AmountDaily) is long daily ? daily : 0)
              + (amount.GetValueOrDefault(RewardDocument.AmountPower) is long power ? power : 0)
            : 0;

    /// <summary>
    /// The object path of the reward's card picture <paramref name="fileName"/> when <paramref name="url"/> is its download
    /// URL at the latest upload; null otherwise (no upload, another object, an older token, any other address).
    /// </summary>
    internal static string? CardPathIfCurrent(BackendRuntime runtime, FileStore files, string rewardId, string fileName, string? url)
    {
        // The path is built from the reward id and a fixed file name, never taken from the URL, so
        // the caller's text is only compared and not parsed.
        var path = StorageObjectPath.TryParse(StorageObjectPath.Rewards + "/" + rewardId + "/" + fileName);
        if (path is null || url is null) return null;
        var token = files.TokenOf(path);
        if (token is null) return null;
        var current = Encoding.UTF8.GetBytes(FileStore.UrlOf(runtime.BaseUrl, path, token));
        // The whole URL must match byte for byte, so another host, an added parameter or an older
        // token gives null. The expected URL contains the token, hence a comparison whose time
        // does not depend on where the first difference lies.
        return CryptographicOperations.FixedTimeEquals(current, Encoding.UTF8.GetBytes(url)) ? path.Path : null;
    }

    // The claimant's details from the winner form: every key, each text checked as the form checks it.
    private static Dictionary<string, object?> ReadUserInfo(object? value)
    {
        if (value is not Dictionary<string, object?> info) throw CallableException.InvalidArgument("\"userInfo\" must be a map.");
        // Unknown keys are refused rather than dropped, so a misspelt field shows up as an error.
        foreach (var key in info.Keys)
            if (Array.IndexOf(RewardCalls.UserInfoKeys, key) < 0) throw CallableException.InvalidArgument("\"userInfo\" holds an unknown field.");
        string fullName = FunctionInput.Text(info, RewardCalls.FullNameKey, 3, 100);
        string address = FunctionInput.Text(info, RewardCalls.AddressKey, 3, 300);
        string cnic = FunctionInput.Text(info, RewardCalls.CnicKey, 15, 15);
        string phone = FunctionInput.Text(info, RewardCalls.PhoneNumberKey, 11, 11);
        string account = FunctionInput.Text(info, RewardCalls.AccountNumberKey, 24, 24);
        string front = FunctionInput.Text(info, RewardCalls.CnicImageFrontKey, 1, 2048);
        string back = FunctionInput.Text(info, RewardCalls.CnicImageBackKey, 1, 2048);
        if (!CnicPattern().IsMatch(cnic)) throw CallableException.InvalidArgument("\"cnic\" is not an identity card number.");
        if (!MobilePattern().IsMatch(phone)) throw CallableException.InvalidArgument("\"phoneNumber\" is not a mobile number.");
        if (!IbanPattern().IsMatch(account)) throw CallableException.InvalidArgument("\"accountNumber\" is not an account number.");
        // A first check of form only; whether the addresses belong to this reward's uploads is
        // settled by CardPathIfCurrent, and only for a reward above the limit.
        if (!FunctionInput.IsWebAddress(front) || !FunctionInput.IsWebAddress(back))
            throw CallableException.InvalidArgument("The card pictures must be web addresses.");
        // The result is built from the checked values instead of passing the caller's map on.
        // RedeemReward indexes the two picture keys directly, so both must stay in it.
        return new Dictionary<string, object?>
        {
            [RewardCalls.FullNameKey] = fullName,
            [RewardCalls.AddressKey] = address,
            [RewardCalls.CnicKey] = cnic,
            [RewardCalls.PhoneNumberKey] = phone,
            [RewardCalls.AccountNumberKey] = account,
            [RewardCalls.CnicImageFrontKey] = front,
            [RewardCalls.CnicImageBackKey] = back,
        };
    }
}
