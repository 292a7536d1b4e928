using TenvoraZuvo.Wire.Documents;

namespace TenvoraZuvo.Wire.Functions;

/// <summary>The user functions: profile fields, search and lookup, invitations and referral codes.</summary>
public static class UserCalls
{
    public const string Update = "userUpdate";
    public const string Search = "userSearch";
    public const string Get = "userGet";
    public const string Invite = "userInvite";
    public const string Referral = "userReferral";

    public const string UserIdKey = "userId";
    public const string GamesPlayedKey = "gamesPlayed";
    public const string WinningsKey = "winnings";
    public const string RankKey = "rank";

    /// <summary>
    /// userUpdate: a map with each field that is not null, in this order: "nick", "avatar", "fcmToken", "defaultTeam",
    /// "deviceId" (all null: an empty map). The fields land in the caller's profile; answers a bool.
    /// </summary>
    public sealed record UpdateRequest(string? Nick = null, string? Avatar = null, string? FcmToken = null, string? DefaultTeam = null, string? DeviceId = null)
    {
        public static readonly string[] Keys =
            [UserProfileDocument.Nick, UserProfileDocument.Avatar, UserProfileDocument.FcmToken, UserProfileDocument.DefaultTeam, UserProfileDocument.DeviceId];

        public Dictionary<string, object?> ToWire()
        {
            var wire = new Dictionary<string, object?>();
            if (Nick is not null) wire[UserProfileDocument.Nick] = Nick;
            if (Avatar is not null) wire[UserProfileDocument.Avatar] = Avatar;
            if (FcmToken is not null) wire[UserProfileDocument.FcmToken] = FcmToken;
            if (DefaultTeam is not null) wire[UserProfileDocument.DefaultTeam] = DefaultTeam;
            if (DeviceId is not null) wire[UserProfileDocument.DeviceId] = DeviceId;
            return wire;
        }
    }

    /// <summary>userSearch: the bare nick text; answers a list of <see cref="UserRow"/> maps.</summary>
    public sealed record SearchRequest(string Nick)
    {
        public string ToWire() => Nick;
    }

    /// <summary>One user of a search: public fields only.</summary>
    public sealed record UserRow(string UserId, string DisplayNick, string Avatar)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [UserIdKey] = UserId,
            [UserProfileDocument.DisplayNick] = DisplayNick,
            [UserProfileDocument.Avatar] = Avatar,
        };
    }

    /// <summary>userGet: the bare user id; answers <see cref="GetReply"/>.</summary>
    public sealed record GetRequest(string UserId)
    {
        public string ToWire() => UserId;
    }

    /// <summary>
    /// A user's public map: {"displayNick", "avatar", "gamesPlayed", "winnings", "rank"}; a user who has won nothing
    /// has "winnings" 0 and "rank" -1.
    /// </summary>
    public sealed record GetReply(string DisplayNick, string Avatar, long GamesPlayed, long Winnings, long Rank)
    {
        public Dictionary<string, object?> ToWire() => new()
        {
            [UserProfileDocument.DisplayNick] = DisplayNick,
            [UserProfileDocument.Avatar] = Avatar,
            [GamesPlayedKey] = GamesPlayed,
            [WinningsKey] = Winnings,
            [RankKey] = Rank,
        };
    }

    /// <summary>userInvite: the bare array of phone numbers; answers a bool.</summary>
    public sealed record InviteRequest(IReadOnlyList<string> Numbers)
    {
        public IReadOnlyList<string> ToWire() => Numbers;
    }

    /// <summary>userReferral: the bare code (the referrer's user id); answers a bool.</summary>
    public sealed record ReferralRequest(string Code)
    {
        public string ToWire() => Code;
    }
}
