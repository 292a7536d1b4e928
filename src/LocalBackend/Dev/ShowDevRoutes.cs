using System.Text.Json;
using TenvoraZuvo.LocalBackend.Auth;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Http;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Documents;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Dev;

/// <summary>
/// Development routes of the shows, in the /dev group: start the scheduled show soon, set a user's quiz pass, set a
/// user's power-up counts, fix the next draw, read the right options of the show on air. A malformed body is refused with code 3 and changes nothing.
/// </summary>
public static class ShowDevRoutes
{

    public static void Map(RouteGroupBuilder dev)
    {
        dev.MapPost(ShowDevCalls.StartShow, StartShow);
        dev.MapPost(ShowDevCalls.QuizPass, SetQuizPass);
        dev.MapPost(ShowDevCalls.PowerUps, SetPowerUps);
        dev.MapPost(ShowDevCalls.FixDraw, FixDraw);
        dev.MapGet(ShowDevCalls.Answers, Answers);
    }

    // The right options of the show on air, for test aids that play to win: {"quizId", "regular": [option index of
    // each regular question], "power": [option index of each power question, by its "questionIdx"]}.
    private static IResult Answers(BackendRuntime runtime)
    {
        if (runtime.Shows.Running is not { } plan) return WireResults.Error(BackendErrorCode.FailedPrecondition, "No show is on air.");
        return Results.Json(new Dictionary<string, object?>
        {
            [QuizDocument.QuizId] = plan.QuizId,
            [ShowDevCalls.Regular] = plan.Regular.Select(q => q.AnswerIdx).ToList(),
            [ShowDevCalls.Power] = plan.Power.Select(q => q.AnswerIdx).ToList(),
        });
    }

    // {"regular": [3 distinct numbers], "power": number}, within the show settings' lottery limits: the next lottery to
    // open draws these. The reply names that show ("" while it is not scheduled yet); no draw is ever answered.
    private static async Task<IResult> FixDraw(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        using (body)
        {
            var root = body.RootElement;
            var limits = runtime.Settings.Show.LotteryLimits;
            var regularRange = limits.Regular ?? new NumberRange(1, 49);
            var powerRange = limits.Power ?? new NumberRange(1, 99);
            if (!root.TryGetProperty(ShowDevCalls.Regular, out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 3)
                return Malformed("\"regular\" must be a list of three whole numbers.");
            var regular = new List<int>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int n) || !regularRange.Contains(n))
                    return Malformed("Each regular number must be a whole number from " + regularRange.Min + " to " + regularRange.Max + ".");
                if (regular.Contains(n)) return Malformed("The regular numbers must be distinct.");
                regular.Add(n);
            }
            if (!root.TryGetProperty(ShowDevCalls.Power, out var powerValue) || powerValue.ValueKind != JsonValueKind.Number || !powerValue.TryGetInt32(out int power)
                || !powerRange.Contains(power))
                return Malformed("\"power\" must be a whole number from " + powerRange.Min + " to " + powerRange.Max + ".");
            regular.Sort();
            var show = ActiveShow.Read(runtime.Documents);
            var running = runtime.Shows.Running;
            bool beforeLottery = show.QuizId.Length > 0
                && (show.State == QuizState.SCHEDULED || (show.IsRunning && show.State < QuizState.POWER_ROUND_LOTTERY_SELECT))
                && (running is null || running.QuizId == show.QuizId);
            runtime.Shows.FixNextDraw(new LotteryDraw(regular, power));
            return Results.Json(new Dictionary<string, object?> { [QuizDocument.QuizId] = beforeLottery ? show.QuizId : "" });
        }
    }

    // {"inSeconds": 0 to 3600 (5), "liveHost"?, "liveStreamEnabled"?}: the SCHEDULED show starts then, joining opens now.
    private static async Task<IResult> StartShow(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        using (body)
        {
            var root = body.RootElement;
            int inSeconds = 5;
            if (root.TryGetProperty(ShowDevCalls.InSeconds, out var value) && (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out inSeconds) || inSeconds is < 0 or > 3600))
                return Malformed("\"inSeconds\" must be a whole number from 0 to 3600.");
            bool? liveHost = null, liveStream = null;
            if (root.TryGetProperty(QuizDocument.LiveHost, out value))
            {
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Malformed("\"liveHost\" must be true or false.");
                liveHost = value.GetBoolean();
            }
            if (root.TryGetProperty(QuizDocument.LiveStreamEnabled, out value))
            {
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Malformed("\"liveStreamEnabled\" must be true or false.");
                liveStream = value.GetBoolean();
            }
            var now = runtime.Clock.GetUtcNow();
            var startsAt = now.AddSeconds(inSeconds);
            string? refusal = null;
            string quizId = runtime.Documents.RunTransaction(transaction =>
            {
                var show = ActiveShow.Read(transaction);
                if (runtime.Shows.Running is not null || show.State is >= QuizState.INTRO and <= QuizState.OUTRO)
                {
                    refusal = "A show is running.";
                    return "";
                }
                if (!runtime.Shows.RunnerActive || show.State != QuizState.SCHEDULED)
                {
                    refusal = "No show is scheduled.";
                    return "";
                }
                var state = show.Record with
                {
                    StartsAt = ShowDocuments.At(startsAt),
                    CanJoinAfter = ShowDocuments.At(now),
                    LiveHost = liveHost ?? show.Record.LiveHost,
                    LiveStreamEnabled = liveStream ?? show.Record.LiveStreamEnabled,
                };
                ShowDocuments.WriteSnapshot(transaction, show.QuizId, state);
                return show.QuizId;
            });
            if (refusal is not null) return WireResults.Error(BackendErrorCode.FailedPrecondition, refusal);
            runtime.Shows.Wake();
            return Results.Json(new Dictionary<string, object?> { [QuizDocument.QuizId] = quizId, [QuizDocument.StartsAt] = startsAt.UtcDateTime.ToString("O") });
        }
    }

    // {"userId", "days": 0 to 3650}; 0 makes the pass expire now.
    private static async Task<IResult> SetQuizPass(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        using (body)
        {
            var root = body.RootElement;
            if (UserIdOf(root) is not string userId) return Malformed("\"userId\" must be a valid user id.");
            if (!root.TryGetProperty(ShowDevCalls.Days, out var days) || days.ValueKind != JsonValueKind.Number || !days.TryGetInt32(out int count) || count is < 0 or > 3650)
                return Malformed("\"days\" must be a whole number from 0 to 3650.");
            var expiry = runtime.Clock.GetUtcNow().AddDays(count);
            runtime.Documents.Merge(ProfileDocuments.PathOf(userId), new Dictionary<string, object?> { [ProfileDocuments.QuizPassExpiry] = ShowDocuments.At(expiry) });
            return Results.Json(new Dictionary<string, object?> { [ProfileDocuments.QuizPassExpiry] = expiry.UtcDateTime.ToString("O") });
        }
    }

    // {"userId", "powerUps": {power-up name: 0 to 99}}; the named counts are set, the others kept.
    private static async Task<IResult> SetPowerUps(HttpContext context, BackendRuntime runtime)
    {
        var body = await ReadMapAsync(context);
        if (body is null) return Malformed("The body must be a JSON object.");
        using (body)
        {
            var root = body.RootElement;
            if (UserIdOf(root) is not string userId) return Malformed("\"userId\" must be a valid user id.");
            if (!root.TryGetProperty(ShowDevCalls.PowerUpCounts, out var counts) || counts.ValueKind != JsonValueKind.Object)
                return Malformed("\"powerUps\" must be a map of power-up names to counts.");
            var wanted = new Dictionary<string, long>();
            foreach (var entry in counts.EnumerateObject())
            {
                if (!PowerUpNames.IsPowerUp(entry.Name)) return Malformed("\"" + entry.Name + "\" is not a power-up name.");
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n) || n is < 0 or > 99)
                    return Malformed("The count of " + entry.Name + " must be a whole number from 0 to 99.");
                wanted[entry.Name] = n;
            }
            var result = runtime.Documents.RunTransaction(transaction =>
            {
                string path = ProfileDocuments.PathOf(userId);
                var profile = transaction.Get(path);
                var powerUps = profile?.GetValueOrDefault(ProfileDocuments.PowerUps) is Dictionary<string, object?> current
                    ? new Dictionary<string, object?>(current)
                    : new Dictionary<string, object?>();
                foreach (var (name, n) in wanted) powerUps[name] = n;
                transaction.Merge(path, new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = powerUps });
                return powerUps;
            });
            return Results.Json(new Dictionary<string, object?> { [ProfileDocuments.PowerUps] = result });
        }
    }

    private static string? UserIdOf(JsonElement root) =>
        root.TryGetProperty(ShowDevCalls.UserId, out var id) && id.ValueKind == JsonValueKind.String && UserIds.IsValid(id.GetString()) ? id.GetString() : null;

    private static Task<JsonDocument?> ReadMapAsync(HttpContext context) => DevBodies.ReadMapAsync(context);

    private static IResult Malformed(string message) => DevBodies.Malformed(message);
}
