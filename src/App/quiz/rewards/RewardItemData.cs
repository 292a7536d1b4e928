using System.Collections;
using System.Globalization;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// One reward document, mapped by field name. Missing fields stay empty (no text, 0, no map, the epoch); fields the
/// record does not name are ignored; a field of the wrong type fails the conversion.
/// </summary>
public sealed class RewardItemData
{
    public string Id { get; set; } = "";

    public string UserId { get; set; } = "";

    public Timestamp Created { get; set; }

    public string QuizId { get; set; } = "";

    public string RewardStatus { get; set; } = "";

    public RewardItemAmountData? Amount { get; set; }

    public RewardItemWalletData? Wallet { get; set; }

    public RewardItemAccountData? Account { get; set; }

    /// <summary>The prize's total, 0 without an amount.</summary>
    public int Total => Amount?.Total ?? 0;

    /// <summary>
    /// "Referral" for a reward without a show, "Winning" otherwise, then the creation day as "dd MMM yyyy" in
    /// <paramref name="zone"/> (the device's local time when none) and the current culture.
    /// </summary>
    public string DateLine(TimeZoneInfo? zone = null)
    {
        var local = TimeZoneInfo.ConvertTime(Created.ToDateTimeOffset(), zone ?? TimeZoneInfo.Local);
        return string.Format(CultureInfo.CurrentCulture, "{0}, {1:dd MMM yyyy}", string.IsNullOrEmpty(QuizId) ? "Referral" : "Winning", local.DateTime);
    }

    /// <summary>The record of one document; throws <see cref="InvalidCastException"/> for a field of the wrong type.</summary>
    public static RewardItemData FromSnapshot(DocumentSnapshot document)
    {
        var data = document.ToDictionary() ?? new Dictionary<string, object?>();
        return new RewardItemData
        {
            Id = document.Id,
            UserId = Field<string>(data, RewardDocument.Owner) ?? "",
            Created = Field<Timestamp?>(data, RewardDocument.CreatedAt) ?? default,
            QuizId = Field<string>(data, RewardDocument.QuizId) ?? "",
            RewardStatus = Field<string>(data, RewardDocument.RewardStatus) ?? "",
            Amount = Field<IDictionary>(data, RewardDocument.Amount) is { } amount
                ? new RewardItemAmountData { Daily = Number(amount, RewardDocument.AmountDaily), Power = Number(amount, RewardDocument.AmountPower) }
                : null,
            Wallet = Field<IDictionary>(data, RewardDocument.Wallet) is { } wallet
                ? new RewardItemWalletData { Amount = Number(wallet, RewardDocument.WalletAmount), Date = Field<Timestamp?>(wallet, RewardDocument.WalletDate) ?? default, TransactionId = Field<string>(wallet, RewardDocument.WalletTransactionId) ?? "" }
                : null,
            Account = Field<IDictionary>(data, RewardDocument.Account) is { } account
                ? new RewardItemAccountData { Amount = Number(account, RewardDocument.WalletAmount), Date = Field<Timestamp?>(account, RewardDocument.WalletDate) ?? default }
                : null,
        };
    }

    private static T? Field<T>(IDictionary map, string key)
    {
        if (!map.Contains(key) || map[key] is null) return default;
        var value = map[key];
        if (value is T typed) return typed;
        throw new InvalidCastException("The field \"" + key + "\" holds " + value!.GetType().Name + ", not " + typeof(T).Name + ".");
    }

    private static int Number(IDictionary map, string key)
    {
        if (!map.Contains(key) || map[key] is null) return 0;
        return map[key] switch
        {
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            int i => i,
            var other => throw new InvalidCastException("The field \"" + key + "\" holds " + other!.GetType().Name + " that is no 32-bit integer."),
        };
    }
}
