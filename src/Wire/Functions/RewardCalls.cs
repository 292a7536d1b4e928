using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Wire.Functions;

/// <summary>The reward function: the owner of an unclaimed reward claims it.</summary>
public static class RewardCalls
{
    public const string Redeem = "rewardRedeem";

    public const string RewardIdKey = "rewardId";
    public const string UserInfoKey = "userInfo";

    // The claimant's details of the winner form, the keys of "userInfo".
    public const string FullNameKey = "fullName";
    public const string AddressKey = "address";
    public const string CnicKey = "cnic";
    public const string PhoneNumberKey = "phoneNumber";
    public const string AccountNumberKey = "accountNumber";
    public const string CnicImageFrontKey = "cnicImgFront";
    public const string CnicImageBackKey = "cnicImgBack";

    public static readonly string[] UserInfoKeys =
        [FullNameKey, AddressKey, CnicKey, PhoneNumberKey, AccountNumberKey, CnicImageFrontKey, CnicImageBackKey];

    /// <summary>rewardRedeem: {"rewardId", "userInfo" only when there are details}; answers <see cref="RedeemReply"/>.</summary>
    public sealed record RedeemRequest(string RewardId, IDictionary<string, object?>? UserInfo)
    {
        public static readonly string[] Keys = [RewardIdKey, UserInfoKey];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?> { [RewardIdKey] = RewardId };
            if (UserInfo is { Count: > 0 }) wire[UserInfoKey] = UserInfo;
            return wire;
        }
    }

    /// <summary>{"rewardStatus": the reward's new status, one of the <see cref="RewardDocument"/> statuses}.</summary>
    public sealed record RedeemReply(string RewardStatus)
    {
        public Dictionary<string, object?> ToWire() => new() { [RewardDocument.RewardStatus] = RewardStatus };
    }
}
