using Microsoft.Extensions.DependencyInjection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.FileStorage;
using TenvoraZuvo.LocalBackend.Functions.Standings;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Names;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;
using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.LocalBackend.Functions.Users;

/// <summary>
/// The user functions: profile fields, user search and lookup, invitations and referral codes. Profile changes are
/// written to the caller's own profile (the caller comes from the token, never from the data) and reach the app
/// through its profile listener. Only public fields of other users are ever answered.
/// </summary>
public static partial class UserFunctions
{
    public const int MaxNickLength = Nicks.MaxLength;
    public const int MaxSearchResults = 20;
    public const int MaxInviteBatch = 100;

    /// <summary>Invited numbers, "userInvites/{user id}" → {"numbers": [...]}.</summary>
    public const string InviteCollection = "userInvites";

    private const int MaxKeptInvites = 5000;

    // An invited entry longer than this is no phone number in any notation.
    private const int MaxPhoneEntryLength = 64;

    [GeneratedRegex(@"^\+?[0-9]{7,15}$", RegexOptions.CultureInvariant)]
    private static partial Regex PhoneNumberPattern();

    public static void Register(CallableRegistry registry)
    {
        registry.Register(UserCalls.Update, UpdateUser);
        registry.Register(UserCalls.Search, SearchUsers);
        registry.Register(UserCalls.Get, GetUser);
        registry.Register(UserCalls.Invite, InviteNumbers);
        registry.Register(UserCalls.Referral, UseReferral);
    }

    /// <summary>
    /// An avatar the caller may store: a preset of the shared table, or the caller's own uploaded picture at its current
    /// download URL (this back end's scheme, host and port, the object "users/{caller}/avatar.jpg", its current token).
    /// Every client downloads the avatars it shows, so no other address is ever stored.
    /// </summary>
    internal static bool IsValidAvatar(BackendRuntime runtime, FileStore files, string callerId, string avatar)
    {
        if (AvatarPresets.IsPresetValue(avatar)) return true;
        var path = StorageObjectPath.TryParse(StorageObjectPath.Users + "/" + callerId + "/" + StorageObjectPath.AvatarFile);
        if (path is null) return false;
        var token = files.TokenOf(path);
        if (token is null) return false;
        var current = Encoding.UTF8.GetBytes(FileStore.UrlOf(runtime.BaseUrl, path, token));
        return CryptographicOperations.FixedTimeEquals(current, Encoding.UTF8.GetBytes(avatar));
    }

    private static object? UpdateUser(CallableContext context)
    {
        var data = FunctionInput.Map(context, UserCalls.UpdateRequest.Keys);
        // A nick's characters are named before its length is checked, so a bell or a line break in it is refused in
        // their words.
        if (data.GetValueOrDefault(UserProfileDocument.Nick) is string given && NameCharacters.FitsLength(given, MaxNickLength)
            && Nicks.Refusal(given) is { } refusal)
            throw CallableException.InvalidArgument(refusal);
        var request = new UserCalls.UpdateRequest(
            FunctionInput.OptionalName(data, UserProfileDocument.Nick, MaxNickLength),
            FunctionInput.OptionalText(data, UserProfileDocument.Avatar, 1, 2048),
            FunctionInput.OptionalText(data, UserProfileDocument.FcmToken, 1, 256),
            FunctionInput.OptionalId(data, UserProfileDocument.DefaultTeam),
            FunctionInput.OptionalText(data, UserProfileDocument.DeviceId, 1, FunctionInput.MaxTextLength));
        var (nick, avatar, pushToken, defaultTeam, device) = (request.Nick, request.Avatar, request.FcmToken, request.DefaultTeam, request.DeviceId);
        if (nick is not null && !Nicks.IsValid(nick)) throw CallableException.InvalidArgument(Nicks.LettersRefusal);
        if (avatar is not null && !IsValidAvatar(context.Runtime, context.Services.GetRequiredService<FileStore>(), context.UserId, avatar))
            throw CallableException.InvalidArgument("\"avatar\" must be a preset avatar (" + AvatarPresets.ValueOf(1) + " to "
                + AvatarPresets.ValueOf(AvatarPresets.Count) + ") or the current address of your own uploaded picture.");
        if (pushToken is not null && !PushWire.IsValidToken(pushToken)) throw CallableException.InvalidArgument("\"fcmToken\" is not a push token.");
        if (data.Count == 0) return true;

        return context.Documents.RunTransaction(transaction =>
        {
            string path = ProfileDocuments.PathOf(context.UserId);
            var profile = transaction.Get(path);
            var fields = new Dictionary<string, object?>();
            if (nick is not null)
            {
                NickClaims.Claim(transaction, context.UserId, profile?.GetValueOrDefault(ProfileDocuments.Nick) as string, nick);
                fields[ProfileDocuments.Nick] = nick;
                // What others see; the app never writes it.
                fields[ProfileDocuments.DisplayNick] = nick;
            }
            if (avatar is not null) fields[ProfileDocuments.Avatar] = avatar;
            if (pushToken is not null) fields[UserProfileDocument.FcmToken] = pushToken;
            if (defaultTeam is not null)
            {
                if (!ProfileDocuments.IsTeamMember(profile, defaultTeam))
                    throw new CallableException(BackendErrorCode.PermissionDenied, "You are not a member of that team.");
                fields[UserProfileDocument.DefaultTeam] = defaultTeam;
            }
            if (device is not null) fields[UserProfileDocument.DeviceId] = device;
            transaction.Merge(path, fields);
            return true;
        });
    }

    /// <summary>Claims a nick as a rename does (<see cref="NickClaims.Claim"/>, shared with the simulated players).</summary>
    public static void ClaimNick(DocumentTransaction transaction, string userId, string? oldNick, string nick) =>
        NickClaims.Claim(transaction, userId, oldNick, nick);

    /// <summary>The claim document of <paramref name="nick"/> and of every look-alike of it.</summary>
    public static string NickPath(string nick) => NickClaims.PathOf(nick);

    // Users whose shown nick starts with the text (any letter case), by nick, at most 20; public fields only.
    // The nick index finds them in one indexed read; no profile is decoded.
    private static object? SearchUsers(CallableContext context)
    {
        string text = new UserCalls.SearchRequest(FunctionInput.BareName(context, "a nick", MaxNickLength)).Nick.Trim();
        if (text.Length == 0) return new List<object?>();
        return UserNickIndex.Search(context.Runtime.Database, text, MaxSearchResults)
            .Select(row => (object?)new UserCalls.UserRow(row.UserId, row.Nick, row.Avatar).ToWire())
            .ToList();
    }

    // {"displayNick", "avatar", "gamesPlayed", "winnings", "rank"}, always all five as texts and whole numbers: the profile
    // popup stops reading at a missing or null key. A user who has won nothing has "winnings" 0 and "rank" -1.
    private static object? GetUser(CallableContext context)
    {
        string userId = new UserCalls.GetRequest(FunctionInput.BareId(context, "a user id")).UserId;
        var profile = context.Documents.Get(ProfileDocuments.PathOf(userId)).Data
            ?? throw new CallableException(BackendErrorCode.NotFound, "No such user.");
        var row = UserStats.Of(context.Documents, userId);
        return new UserCalls.GetReply(
            profile.GetValueOrDefault(ProfileDocuments.DisplayNick) as string ?? "",
            profile.GetValueOrDefault(ProfileDocuments.Avatar) as string ?? "",
            Leaderboards.Capped(row.GamesPlayed),
            Leaderboards.Capped(Math.Max(0, row.AllTime)),
            Leaderboards.AllTimeRankOf(context.Documents, userId, row)).ToWire();
    }

    // The numbers are kept for the invitation messages (which the local back end does not send) and never logged.
    // Address books hold numbers in many forms; each is normalised (NormalizePhoneNumber) so one number is kept once,
    // and an entry that is no phone number then is skipped rather than refusing the whole batch.
    private static object? InviteNumbers(CallableContext context)
    {
        var entries = new UserCalls.InviteRequest(FunctionInput.TextList(context.Data, "The data", 1, MaxInviteBatch, entry => entry.Length <= MaxPhoneEntryLength)).Numbers;
        var numbers = new List<string>(entries.Count);
        foreach (var entry in entries)
            if (NormalizePhoneNumber(entry) is { } number) numbers.Add(number);
        if (numbers.Count == 0) return true;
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

    /// <summary>
    /// A phone number as stored: blanks, "-", "(" and ")" removed, then "0092…" and "03…" written "+92…"; null when the
    /// result is no phone number ("+" optional, then 7 to 15 digits).
    /// </summary>
    public static string? NormalizePhoneNumber(string entry)
    {
        string number = PhoneNumberForms.Normalize(entry);
        return PhoneNumberPattern().IsMatch(number) ? number : null;
    }

    // The code is the referrer's user id; a player's own code is refused, and each player uses one code once. The
    // referral popup comes at the end of the first-run chain, before any show, and the invitation promises the reward
    // "when they play their first game": so the pair is recorded at once and both players get the configured reward
    // when the referred player has played a show (at once when that has happened already).
    private static object? UseReferral(CallableContext context)
    {
        string referrerId = new UserCalls.ReferralRequest(FunctionInput.BareId(context, "a referral code")).Code;
        if (referrerId == context.UserId) throw CallableException.InvalidArgument("You cannot use your own referral code.");
        return context.Documents.RunTransaction(transaction =>
        {
            if (transaction.Get(ProfileDocuments.PathOf(referrerId)) is null) throw new CallableException(BackendErrorCode.NotFound, "No such referral code.");
            string usedPath = DocumentPath.Join(ShowReferrals.ReferralCollection, context.UserId);
            if (transaction.Get(usedPath) is not null) throw new CallableException(BackendErrorCode.AlreadyExists, "A referral code was used already.");
            transaction.Set(usedPath, new Dictionary<string, object?> { ["referrerId"] = referrerId, ["at"] = ServerTimestamp.Value, [ShowReferrals.ReferralRewarded] = false });
            if (UserStats.Of(transaction, context.UserId).GamesPlayed > 0) ShowReferrals.RewardReferral(transaction, context.UserId);
            return true;
        });
    }
}
