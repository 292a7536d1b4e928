/*
 * Registers the live show's callable functions and handles five of them: the clock, a player's
 * status, joining or watching, leaving, and the stream token. Register binds names to handlers,
 * and each handler validates its input before touching any document. Joining, leaving and the
 * token then run in one transaction that reads the active show first, so the show's state and the
 * player's record are judged together. The state that outlives a call is the player's record under
 * the show, whose status, team and elimination index the answer, power-up and lottery functions
 * depend on.
 */
using System.Text.RegularExpressions;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Show;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.LocalBackend.Functions.Quiz;

/// <summary>
/// The live show's functions: the clock, the player's status, joining, watching and leaving, and the stream token
/// (answers, power-ups and the lottery register from their own classes). Every check runs against the active-quiz
/// document and the caller's own records, in one transaction per call.
/// </summary>
public static partial class QuizFunctions
{
    /// <summary>
    /// Upper end of the range accepted for the version number a joining client sends; the lower end
    /// is 0.
    /// </summary>
    private const double MaxVersion = 10000;

    /// <summary>
    /// The length bound matches the one SubscribeQuiz gives to FunctionInput.Text; what the pattern
    /// adds is the character set. "phone-1.2:a" passes, while "my phone" fails on the space and
    /// "a/b" on the slash.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._:-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex DeviceIdPattern();

    /// <summary>
    /// One call wires the whole quiz group, including the answer, power-up and lottery classes, so
    /// a caller must not register those three again.
    /// </summary>
    public static void Register(CallableRegistry registry)
    {
        registry.Register(QuizCalls.ServerTime, GetServerTime);
        registry.Register(QuizCalls.PlayerStatus, GetPlayerStatus);
        registry.Register(QuizCalls.Subscribe, SubscribeQuiz);
        registry.Register(QuizCalls.Unsubscribe, UnsubscribeQuiz);
        registry.Register(QuizCalls.StreamToken, IssueStreamToken);
        AnswerFunctions.Register(registry);
        PowerUpFunctions.Register(registry);
        LotteryFunctions.Register(registry);
    }

    private static object? GetServerTime(CallableContext context)
    {
        FunctionInput.NoData(context);
        // Whole seconds since the Unix epoch, taken from the runtime's clock, the same one that
        // judges the join window and token expiry; fractions of a second are dropped.
        return new QuizCalls.ServerTimeReply(context.Runtime.Clock.GetUtcNow().ToUnixTimeSeconds()).ToWire();
    }

    /// <summary>
    /// Two plain reads without a transaction, since nothing is written. With no active show the
    /// answer is an empty quiz id, viewer status and no team.
    /// </summary>
    private static object? GetPlayerStatus(CallableContext context)
    {
        FunctionInput.NoData(context);
        var show = ActiveShow.Read(context.Documents);
        if (!show.IsActive) return new QuizCalls.PlayerStatusReply("", ShowPlayers.Viewer, null).ToWire();
        var player = context.Documents.Get(ShowPlayers.PathOf(show.QuizId, context.UserId)).Data;
        return new QuizCalls.PlayerStatusReply(show.QuizId, ShowPlayers.StatusOf(player), player?.GetValueOrDefault(ShowPlayers.TeamId) as string).ToWire();
    }

    private static object? SubscribeQuiz(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.SubscribeRequest.Keys);
        var request = new QuizCalls.SubscribeRequest(
            FunctionInput.OptionalBool(data, QuizCalls.WatchKey) ?? false,
            FunctionInput.OptionalId(data, QuizCalls.TeamIdKey),
            FunctionInput.Number(data, QuizCalls.VersionKey, 0, MaxVersion),
            FunctionInput.Text(data, QuizCalls.DeviceIdKey, 1, 128));
        if (!DeviceIdPattern().IsMatch(request.DeviceId))
            throw CallableException.InvalidArgument("\"deviceId\" must be 1 to 128 letters, digits, '.', '_', ':' or '-'.");
        // A missing key and an explicit false both give Watch false, so only ContainsKey can tell
        // them apart and refuse the latter.
        if (data.ContainsKey(QuizCalls.WatchKey) && !request.Watch) throw CallableException.InvalidArgument("\"watch\" is sent only as true.");
        if (request.Watch && request.TeamId is not null) throw CallableException.InvalidArgument("Watching takes no \"teamId\".");
        bool watch = request.Watch;
        string? teamId = request.TeamId;

        // Read once, so the join window and the quiz pass are judged at the same moment.
        var now = Timestamp.FromDateTimeOffset(context.Runtime.Clock.GetUtcNow());
        return context.Documents.RunTransaction(transaction =>
        {
            var show = ActiveShow.Read(transaction);
            if (!show.IsActive) throw new CallableException(BackendErrorCode.NotFound, "No active quiz.");
            string path = ShowPlayers.PathOf(show.QuizId, context.UserId);
            var player = transaction.Get(path);
            var record = new Dictionary<string, object?>
            {
                [ShowPlayers.UserId] = context.UserId,
                [ShowPlayers.DeviceId] = request.DeviceId,
                [ShowPlayers.Version] = request.Version,
            };
            if (watch)
            {
                // Watching needs a running show but no quiz pass, whereas joining below is
                // possible only in SCHEDULED or INTRO.
                if (!show.IsRunning) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
                // The client shows the show to a watcher from here on, whatever it was before; the record follows it.
                record[ShowPlayers.Status] = ShowPlayers.ViewerWithConsent;
                record[ShowPlayers.Watching] = true;
                // A merge keeps fields not named here, such as the played mark that stops a later
                // join from counting twice.
                transaction.Merge(path, record);
                return true;
            }

            // The join checks run from here to the quiz pass, all before the first write. A null
            // team id means playing alone, and it equals a missing one in the record, so a lone
            // participant who joins alone again is refused.
            var profile = transaction.Get(ProfileDocuments.PathOf(context.UserId));
            if (teamId is not null && !ProfileDocuments.IsTeamMember(profile, teamId))
                throw new CallableException(BackendErrorCode.PermissionDenied, "You are not a member of that team.");
            // A participant may join again to move to another team or to play alone; only a join that changes nothing is refused.
            if (ShowPlayers.IsParticipant(player) && player!.GetValueOrDefault(ShowPlayers.TeamId) as string == teamId)
                throw new CallableException(BackendErrorCode.AlreadyExists, "Already a participant.");
            if (show.State is not QuizState.SCHEDULED and not QuizState.INTRO)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizState);
            // The opening time holds only while SCHEDULED: a join exactly at that time passes, a
            // show without one is open at once, and INTRO skips the test.
            if (show.State == QuizState.SCHEDULED && show.CanJoinAfter is { } opens && now.CompareTo(opens) < 0)
                throw CallableException.FailedPrecondition(ServerCodes.InvalidSubscriptionWindow);
            if (!ProfileDocuments.HasQuizPass(profile, now)) throw CallableException.FailedPrecondition(ServerCodes.InvalidQuizPass);

            record[ShowPlayers.Status] = ShowPlayers.Participant;
            record[ShowPlayers.TeamId] = teamId;
            record[ShowPlayers.JoinedAt] = ServerTimestamp.Value;
            // The played mark limits the game count and the referral reward to once per show.
            // Join, leave and join again: the first join sets the mark, leaving copies it along,
            // and the second join skips this block.
            if (player?.GetValueOrDefault(ShowPlayers.Played) is not true)
            {
                record[ShowPlayers.Played] = true;
                UserStats.CountGamePlayed(transaction, context.UserId);
                ShowReferrals.RewardReferral(transaction, context.UserId);
            }
            // The old record is copied and the new fields laid over it. Writing it whole with Set
            // lets the removal of the team id take effect when a team player switches to playing
            // alone.
            var joined = new Dictionary<string, object?>(player ?? new Dictionary<string, object?>());
            foreach (var pair in record) joined[pair.Key] = pair.Value;
            if (teamId is null) joined.Remove(ShowPlayers.TeamId);
            transaction.Set(path, joined);
            return true;
        });
    }

    // "unjoin" true: a participant leaves on purpose (VIEWER). "unjoin" false: the player is out and keeps watching
    // (VIEWER_WITH_CONSENT); with "unwatch" true: the player stops watching (VIEWER).
    private static object? UnsubscribeQuiz(CallableContext context)
    {
        var data = FunctionInput.Map(context, QuizCalls.UnsubscribeRequest.Keys);
        var request = new QuizCalls.UnsubscribeRequest(
            FunctionInput.Id(data, QuizCalls.QuizIdKey),
            FunctionInput.Bool(data, QuizCalls.UnjoinKey),
            FunctionInput.OptionalBool(data, QuizCalls.UnwatchKey) ?? false);
        var (quizId, unjoin, unwatch) = (request.QuizId, request.Unjoin, request.Unwatch);
        if (unjoin && unwatch) throw CallableException.InvalidArgument("\"unwatch\" goes with \"unjoin\" false.");

        return context.Documents.RunTransaction(transaction =>
        {
            var show = ActiveShow.Read(transaction);
            // A late call that names an earlier show is refused, so it cannot change the record
            // for the current one.
            if (!show.Is(quizId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
            string path = ShowPlayers.PathOf(quizId, context.UserId);
            var player = transaction.Get(path);
            if (unjoin)
            {
                if (!ShowPlayers.IsParticipant(player)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerStatus);
                // Copying keeps the played mark and the other fields; only the status changes and
                // the team is dropped.
                var left = new Dictionary<string, object?>(player!) { [ShowPlayers.Status] = ShowPlayers.Viewer };
                left.Remove(ShowPlayers.TeamId);
                transaction.Set(path, left);
                return true;
            }
            // Someone without a record has nothing to end, so the call succeeds without creating
            // one.
            if (player is null) return true;
            if (unwatch)
            {
                var gone = new Dictionary<string, object?>(player) { [ShowPlayers.Status] = ShowPlayers.Viewer, [ShowPlayers.Watching] = false };
                gone.Remove(ShowPlayers.TeamId);
                transaction.Set(path, gone);
                return true;
            }
            // Only a participant is put out. For anyone else the call succeeds unchanged, so a
            // repeat does not move the index at which the player went out. That index is stored as
            // a long because the lifeline check in PowerUpFunctions matches that type: a player
            // out at index 4 can be restored only while the runner is still at 4.
            if (ShowPlayers.IsParticipant(player))
                transaction.Merge(path, new Dictionary<string, object?>
                {
                    [ShowPlayers.Status] = ShowPlayers.ViewerWithConsent,
                    // The runner knows the open question in every state; the document names it only in some.
                    [ShowPlayers.EliminatedAt] = (long)(context.Runtime.Shows.PlanFor(quizId)?.QuestionIdx ?? show.QuestionIdx ?? -1),
                });
            return true;
        });
    }

    // The token for the show's video channel. It is kept only as a hash and never written to a log.
    private static object? IssueStreamToken(CallableContext context)
    {
        var request = new QuizCalls.StreamTokenRequest(FunctionInput.BareId(context, "the quiz id"));
        string quizId = request.QuizId;
        return context.Documents.RunTransaction(transaction =>
        {
            // The show must be the active one; the player's status plays no part. The returned
            // text is the only copy of the token, so a client that loses it has to ask for a new
            // one.
            if (!ActiveShow.Read(transaction).Is(quizId)) throw CallableException.FailedPrecondition(ServerCodes.InvalidPlayerQuiz);
            return StreamTokens.Issue(transaction, quizId, context.UserId, context.Runtime.Clock.GetUtcNow());
        });
    }
}
