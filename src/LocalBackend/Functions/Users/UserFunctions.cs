using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Functions.Users;

/// <summary>
/// The user functions: profile fields, user search and lookup, invitations and referral codes. Profile changes are
/// written to the caller's own profile (the caller comes from the token, never from the data) and reach the app
/// through its profile listener. Only public fields of other users are ever answered.
/// </summary>
public static partial class UserFunctions
{
    public const string Update = "userUpdate";
    public const string Search = "userSearch";
    public const string Get = "userGet";
    public const string Invite = "userInvite";
    public const string Referral = "userReferral";

    public const int MaxNickLength = 32;
    public const int MaxSearchResults = 20;
    public const int MaxInviteBatch = 100;

    /// <summary>Claimed nicks, "nicks/{SHA-256 of the lower-cased nick}" → {"userId"}, so that a nick belongs to one user.</summary>
    public const string NickCollection = "nicks";

    /// <summary>Used referrals, "referrals/{user id}" → {"referrerId", "at"}: one per user.</summary>
    public const string ReferralCollection = "referrals";

    /// <summary>Invited numbers, "userInvites/{user id}" → {"numbers": [...]}.</summary>
    public const string InviteCollection = "userInvites";

    private const int MaxKeptInvites = 5000;

    [GeneratedRegex(@"^[\p{L}\p{N}_.\-]+( [\p{L}\p{N}_.\-]+)*$", RegexOptions.CultureInvariant)]
    private static partial Regex NickPattern();

    // The preset avatars: "http://myUrl/" and two digits.
    [GeneratedRegex("^http://myUrl/[0-9]{2}$", RegexOptions.CultureInvariant)]
    private static partial Regex PresetAvatarPattern();

    [GeneratedRegex(@"^\+?[0-9]{7,15}$", RegexOptions.CultureInvariant)]
    private static partial Regex PhoneNumberPattern();

    public static void Register(CallableRegistry registry)
    {
        registry.Register(Update, UpdateUser);
        registry.Register(Search, SearchUsers);
        registry.Register(Get, GetUser);
        registry.Register(Invite, InviteNumbers);
        registry.Register(Referral, UseReferral);
    }

    public static bool IsValidNick(string nick) =>
        FunctionInput.IsPlainText(nick, 1, MaxNickLength) && NickPattern().IsMatch(nick);

    public static bool IsValidAvatar(string avatar) => PresetAvatarPattern().IsMatch(avatar) || FunctionInput.IsWebAddress(avatar);

    private static object? UpdateUser(CallableContext context)
    {
        var data = FunctionInput.Map(context, "nick", "avatar", "fcmToken", "defaultTeam", "deviceId");
        string? nick = FunctionInput.OptionalText(data, "nick", 1, MaxNickLength);
        if (nick is not null && !IsValidNick(nick))
            throw CallableException.InvalidArgument("\"nick\" may hold letters, digits, '_', '.', '-' and single spaces between them.");
        string? avatar = FunctionInput.OptionalText(data, "avatar", 1, 2048);
        if (avatar is not null && !IsValidAvatar(avatar)) throw CallableException.InvalidArgument("\"avatar\" must be a preset avatar or a web address.");
        string? pushToken = FunctionInput.OptionalText(data, "fcmToken", 1, 256);
        if (pushToken is not null && !PushWire.IsValidToken(pushToken)) throw CallableException.InvalidArgument("\"fcmToken\" is not a push token.");
        string? defaultTeam = FunctionInput.OptionalId(data, "defaultTeam");
        string? device = FunctionInput.OptionalText(data, "deviceId", 1, FunctionInput.MaxTextLength);
        if (data.Count == 0) return true;

        return context.Documents.RunTransaction(transaction =>
        {
            string path = ProfileDocuments.PathOf(context.UserId);
            var profile = transaction.Get(path);
            var fields = new Dictionary<string, object?>();
            if (nick is not null)
            {
                ClaimNick(transaction, context.UserId, profile?.GetValueOrDefault(ProfileDocuments.Nick) as string, nick);
                fields[ProfileDocuments.Nick] = nick;
                // What others see; the app never writes it.
                fields[ProfileDocuments.DisplayNick] = nick;
            }
            if (avatar is not null) fields[ProfileDocuments.Avatar] = avatar;
            if (pushToken is not null) fields["fcmToken"] = pushToken;
            if (defaultTeam is not null)
            {
                if (!ProfileDocuments.IsTeamMember(profile, defaultTeam))
                    throw new CallableException(BackendErrorCode.PermissionDenied, "You are not a member of that team.");
                fields["defaultTeam"] = defaultTeam;
            }
            if (device is not null) fields["deviceId"] = device;
            transaction.Merge(path, fields);
            return true;
        });
    }

    // A nick belongs to one user, whatever its letter case; changing it frees the old one.
    private static void ClaimNick(DocumentTransaction transaction, string userId, string? oldNick, string nick)
    {
        string path = NickPath(nick);
        if (transaction.Get(path)?.GetValueOrDefault("userId") is string owner && owner != userId)
            throw new CallableException(BackendErrorCode.AlreadyExists, "Username already taken.");
        if (!string.IsNullOrEmpty(oldNick) && NickPath(oldNick) != path
            && transaction.Get(NickPath(oldNick))?.GetValueOrDefault("userId") as string == userId)
            transaction.Delete(NickPath(oldNick));
        transaction.Set(path, new Dictionary<string, object?> { ["userId"] = userId });
    }

    private static string NickPath(string nick) =>
        DocumentPath.Join(NickCollection, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nick.ToLowerInvariant()))));

    // Users whose shown nick starts with the text (any letter case), by nick, at most 20; public fields only.
    private static object? SearchUsers(CallableContext context)
    {
        string text = FunctionInput.BareText(context, "a nick", 1, MaxNickLength).Trim();
        if (text.Length == 0) return new List<object?>();
        var rows = new List<(string Nick, Dictionary<string, object?> Row)>();
        foreach (var record in context.Documents.Query(new QueryRequest(ProfileDocuments.Collection, [])))
        {
            string userId = DocumentPath.IdOf(record.Path);
            if (record.Data is null) continue;
            if (record.Data.GetValueOrDefault(ProfileDocuments.DisplayNick) is not string shown || shown.Length == 0 || shown == userId) continue;
            if (!shown.StartsWith(text, StringComparison.OrdinalIgnoreCase)) continue;
            rows.Add((shown, new Dictionary<string, object?>
            {
                ["userId"] = userId,
                [ProfileDocuments.DisplayNick] = shown,
                [ProfileDocuments.Avatar] = record.Data.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
            }));
        }
        return rows.OrderBy(r => r.Nick, StringComparer.OrdinalIgnoreCase).Take(MaxSearchResults).Select(r => (object?)r.Row).ToList();
    }

    // {"displayNick", "avatar", "gamesPlayed", "winnings", "rank"}: "winnings" and "rank" are null for a user who has won nothing.
    private static object? GetUser(CallableContext context)
    {
        string userId = FunctionInput.BareId(context, "a user id");
        var profile = context.Documents.Get(ProfileDocuments.PathOf(userId)).Data
            ?? throw new CallableException(BackendErrorCode.NotFound, "No such user.");
        var stats = context.Documents.Get(UserStats.PathOf(userId)).Data;
        long winnings = UserStats.AllTimeScoreOf(stats);
        return new Dictionary<string, object?>
        {
            [ProfileDocuments.DisplayNick] = profile.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "",
            [ProfileDocuments.Avatar] = profile.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
            [UserStats.GamesPlayed] = UserStats.GamesPlayedOf(stats),
            ["winnings"] = winnings > 0 ? winnings : null,
            ["rank"] = winnings > 0 ? (long)Leaderboards.AllTimeRankOf(context.Documents, winnings) : null,
        };
    }

    // The numbers are kept for the invitation messages (which the local back end does not send) and never logged.
    private static object? InviteNumbers(CallableContext context)
    {
        var numbers = FunctionInput.TextList(context.Data, "The data", 1, MaxInviteBatch, n => PhoneNumberPattern().IsMatch(n));
        return context.Documents.RunTransaction(transaction =>
        {
            string path = DocumentPath.Join(InviteCollection, context.UserId);
            var kept = transaction.Get(path)?.GetValueOrDefault("numbers") is List<object?> list ? list.OfType<string>().ToList() : new List<string>();
            var all = new List<string>(kept);
            foreach (var number in numbers)
                if (!all.Contains(number, StringComparer.Ordinal)) all.Add(number);
            if (all.Count > MaxKeptInvites) all = all.Skip(all.Count - MaxKeptInvites).ToList();
            transaction.Set(path, new Dictionary<string, object?> { ["numbers"] = all.Cast<object?>().ToList(), ["updatedAt"] = ServerTimestamp.Value });
            return true;
        });
    }

    // The code is the referrer's user id. Both the caller and the referrer get the configured referral reward,
    // once per caller, and only after the caller has taken part in a show.
    private static object? UseReferral(CallableContext context)
    {
        string referrerId = FunctionInput.BareId(context, "a referral code");
        if (referrerId == context.UserId) throw CallableException.InvalidArgument("You cannot use your own referral code.");
        return context.Documents.RunTransaction(transaction =>
        {
            string referrerPath = ProfileDocuments.PathOf(referrerId);
            var referrer = transaction.Get(referrerPath) ?? throw new CallableException(BackendErrorCode.NotFound, "No such referral code.");
            string usedPath = DocumentPath.Join(ReferralCollection, context.UserId);
            if (transaction.Get(usedPath) is not null) throw new CallableException(BackendErrorCode.AlreadyExists, "A referral code was used already.");
            if (UserStats.GamesPlayedOf(transaction.Get(UserStats.PathOf(context.UserId))) == 0)
                throw CallableException.FailedPrecondition("1005");

            var (count, powerUp) = ReferralReward(transaction.Get(SeedData.FeaturePath));
            if (count > 0)
            {
                string ownPath = ProfileDocuments.PathOf(context.UserId);
                var own = transaction.Get(ownPath);
                transaction.Merge(ownPath, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = ProfileDocuments.WithPowerUps(own, powerUp, count) });
                transaction.Merge(referrerPath, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = ProfileDocuments.WithPowerUps(referrer, powerUp, count) });
            }
            // Granted here, so a show's end does not grant the pair again.
            transaction.Set(usedPath, new Dictionary<string, object?> { ["referrerId"] = referrerId, ["at"] = ServerTimestamp.Value, ["granted"] = true });
            return true;
        });
    }

    /// <summary>The configured referral reward ("referralRewards": "powerUpCount", "powerUpType"); nothing when it is not valid.</summary>
    public static (long Count, string PowerUp) ReferralReward(Dictionary<string, object?>? feature)
    {
        if (feature?.GetValueOrDefault("referralRewards") is Dictionary<string, object?> reward
            && reward.GetValueOrDefault("powerUpCount") is long count && count is > 0 and <= 1000
            && reward.GetValueOrDefault("powerUpType") is string type && Array.IndexOf(ProfileDocuments.PowerUpNames, type) >= 0)
            return (count, type);
        return (0, ProfileDocuments.PowerUpNames[0]);
    }
}
