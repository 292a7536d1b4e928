namespace TenvoraZuvo.Wire.Documents;

/// <summary>
/// A reward "rewards/{reward id}": its owner, the amounts won and the claim status; once paid into the wallet, the wallet
/// record. Read by its owner only.
/// </summary>
public static class RewardDocument
{
    public const string Collection = "rewards";

    public const string Owner = "userId";
    public const string CreatedAt = "createdAt";

    /// <summary>The show the reward was won in; a referral reward has none.</summary>
    public const string QuizId = QuizDocument.QuizId;
    public const string RewardStatus = "rewardStatus";
    public const string Amount = "amount";
    public const string AmountDaily = "daily";
    public const string AmountPower = "power";
    public const string Wallet = "wallet";

    /// <summary>The wallet's amount: "amound" stays misspelled because stored records and their readers carry it.</summary>
    public const string WalletAmount = "amound";
    public const string WalletDate = "date";
    public const string WalletTransactionId = "transactionId";

    /// <summary>The bank-account credit record an approved reward gets: its amount and date, keyed as the wallet's.</summary>
    public const string Account = "account";

    public const string StatusNone = "NONE";
    public const string StatusPendingApproval = "PENDING_APPROVAL";
    public const string StatusRedeemed = "REDEEMED";

    public static string PathOf(string rewardId) => DocumentPath.Join(Collection, rewardId);
}
