using System.Globalization;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Functions.Rewards;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>
/// Development routes of rewards and standings, in the /dev group: create an unclaimed reward, approve a claim waiting
/// for approval (the maker's part), and fill the standings with made-up players. A malformed body is refused with code
/// 3 and changes nothing. Nothing here is reachable without the development key.
/// </summary>
public static class RewardDevRoutes
{

    public static void Map(RouteGroupBuilder dev)
    {
        dev.MapPost(RewardDevCalls.CreateReward, CreateReward);
        dev.MapPost(RewardDevCalls.ApproveReward, ApproveReward);
        dev.MapPost(RewardDevCalls.FillStandings, FillStandings);
    }

    private static async Task<IResult> CreateReward(HttpContext context, BackendRuntime runtime)
    {
        using var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        var root = body.RootElement;
        if (!root.TryGetProperty(RewardDevCalls.UserId, out var id) || id.ValueKind != JsonValueKind.String || !UserIds.IsValid(id.GetString()))
            return Malformed("\"userId\" must be a valid user id.");
        if (Amount(root, RewardDevCalls.Daily) is not int daily) return Malformed("\"daily\" must be a whole number from 0.");
        if (Amount(root, RewardDevCalls.Power) is not int power) return Malformed("\"power\" must be a whole number from 0.");
        if ((long)daily + power > int.MaxValue) return Malformed("The total of \"daily\" and \"power\" must fit in 32 bits.");
        string? quizId = null;
        if (root.TryGetProperty(RewardDevCalls.QuizId, out var quiz))
        {
            if (quiz.ValueKind != JsonValueKind.String || !UserIds.IsValid(quiz.GetString())) return Malformed("\"quizId\" must be a show id.");
            quizId = quiz.GetString();
        }
        var request = new RewardDevCalls.CreateRewardRequest(id.GetString()!, daily, power, quizId);
        string rewardId = "dev-" + Guid.NewGuid().ToString("N");
        bool created = runtime.Documents.RunTransaction(transaction =>
        {
            if (transaction.Get(ProfileDocuments.PathOf(request.UserId)) is null) return false;
            var reward = new Dictionary<string, object?>
            {
                [RewardDocument.Owner] = request.UserId,
                [RewardDocument.CreatedAt] = ServerTimestamp.Value,
                [RewardDocument.RewardStatus] = RewardDocument.StatusNone,
                [RewardDocument.Amount] = new Dictionary<string, object?> { [RewardDocument.AmountDaily] = (long)request.Daily, [RewardDocument.AmountPower] = (long)request.Power },
            };
            if (request.QuizId is not null) reward[RewardDocument.QuizId] = request.QuizId;
            transaction.Set(RewardDocument.PathOf(rewardId), reward);
            if (request.QuizId is not null)
                UserStats.AddWinnings(transaction, request.UserId, (long)request.Daily + request.Power, transaction.CommitTime.ToDateTimeOffset());
            return true;
        });
        return created
            ? Results.Json(new RewardDevCalls.CreateRewardReply(rewardId).ToWire())
            : WireResults.Error(BackendErrorCode.NotFound, "No such user.");
    }

    private static IResult ApproveReward(BackendRuntime runtime, string rewardId)
    {
        if (!UserIds.IsValid(rewardId)) return WireResults.Error(BackendErrorCode.NotFound, "No such reward.");
        string? refusal = null;
        var code = BackendErrorCode.NotFound;
        runtime.Documents.RunTransaction(transaction =>
        {
            string path = RewardDocument.PathOf(rewardId);
            var reward = transaction.Get(path);
            if (reward is null)
            {
                refusal = "No such reward.";
                return false;
            }
            if (reward.GetValueOrDefault(RewardDocument.RewardStatus) as string != RewardDocument.StatusPendingApproval)
            {
                (refusal, code) = ("The reward is not waiting for approval.", BackendErrorCode.FailedPrecondition);
                return false;
            }
            transaction.Merge(path, new Dictionary<string, object?>
            {
                [RewardDocument.RewardStatus] = RewardDocument.StatusRedeemed,
                [RewardDocument.Account] = new Dictionary<string, object?> { [RewardDocument.WalletAmount] = RewardFunctions.TotalOf(reward), [RewardDocument.WalletDate] = ServerTimestamp.Value },
            });
            return true;
        });
        return refusal is null
            ? Results.Json(new RewardCalls.RedeemReply(RewardDocument.StatusRedeemed).ToWire())
            : WireResults.Error(code, refusal);
    }

    private static async Task<IResult> FillStandings(HttpContext context, BackendRuntime runtime)
    {
        using var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        if (!body.RootElement.TryGetProperty(RewardDevCalls.Players, out var players) || players.ValueKind != JsonValueKind.Number
            || !players.TryGetInt32(out int count) || count is < 1 or > RewardDevCalls.MaxFillPlayers)
            return Malformed("\"players\" must be a whole number from 1 to " + RewardDevCalls.MaxFillPlayers.ToString(CultureInfo.InvariantCulture) + ".");
        Fill(runtime.Documents, count, runtime.Clock.GetUtcNow(), Random.Shared);
        return Results.Json(new RewardDevCalls.FillStandingsRequest(count).ToWire());
    }

    /// <summary>
    /// Makes <paramref name="count"/> made-up ranked players in one transaction: profiles with a made-up nick and a
    /// preset avatar, all-time scores from 1,000 to 1,000,000 and weekly scores no higher in the week of
    /// <paramref name="now"/>. No sign-in, no reward documents. The benchmarks fill their database with it too.
    /// </summary>
    public static List<string> Fill(DocumentStore documents, int count, DateTimeOffset now, Random random)
    {
        string batch = Guid.NewGuid().ToString("N")[..6];
        string week = UserStats.WeekOf(now);
        var made = new List<string>(count);
        documents.RunTransaction(transaction =>
        {
            for (int i = 0; i < count; i++)
            {
                string userId = "filler" + batch + i.ToString("000000", CultureInfo.InvariantCulture);
                string nick = "Player" + batch[..3] + i.ToString(CultureInfo.InvariantCulture);
                transaction.Set(ProfileDocuments.PathOf(userId), new Dictionary<string, object?>
                {
                    [ProfileDocuments.DisplayNick] = nick,
                    [ProfileDocuments.Avatar] = AvatarPresets.ValueOf(1 + random.Next(AvatarPresets.Count)),
                });
                long allTime = random.NextInt64(1_000, 1_000_001);
                UserStats.Put(transaction, userId, new UserStats.Row(allTime, week, random.NextInt64(1, allTime + 1), 1 + random.Next(50)));
                made.Add(userId);
            }
            return true;
        });
        return made;
    }

    // A whole number from 0 that fits in 32 bits, or null.
    private static int? Amount(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= 0 ? n : null;

    private static Task<JsonDocument?> ReadMapAsync(HttpContext context) => DevBodies.ReadMapAsync(context);

    private static IResult Malformed(string message) => DevBodies.Malformed(message);
}
