using TenvoraZuvo.LocalBackend.Documents;
using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Media;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Runs the shows of this back end on a schedule: SCHEDULED, INTRO, ten questions, the power round, the winners,
/// OUTRO and ENDED, then the next SCHEDULED. Each state is one transaction: its snapshot of "quizes/active" (mirrored
/// into "quizes/{quiz id}") together with whatever the state settles (scoring, the draw, prizes). It reads time from
/// the back end's clock and waits through it; its randomness comes from <see cref="ShowRandomSource"/>.
/// </summary>
public sealed partial class ShowRunner : BackgroundService
{
    private readonly BackendRuntime _runtime;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly ILogger<ShowRunner> _log;
    private readonly ShowRandomSource _random;
    private readonly IServiceProvider _services;
    private readonly ShowSettings _settings;
    private QuestionBank? _bank;
    private ShowRoster? _roster;

    // When the state on air began: the moment the stay before it ended (or the show started).
    private DateTimeOffset? _stateBegan;

    public ShowRunner(BackendRuntime runtime, IHostApplicationLifetime lifetime, ILogger<ShowRunner> log, ShowRandomSource random, IServiceProvider services)
    {
        _runtime = runtime;
        _lifetime = lifetime;
        _log = log;
        _random = random;
        _services = services;
        _settings = runtime.Settings.Show;
    }

    private TimeProvider Clock => _runtime.Clock;

    private DocumentStore Documents => _runtime.Documents;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Shows start once the back end listens.
        if (!_lifetime.ApplicationStarted.IsCancellationRequested)
        {
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (_lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
            using (stoppingToken.Register(() => started.TrySetCanceled()))
            {
                try
                {
                    await started.Task;
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }

        try
        {
            _bank = QuestionBank.Load(BankPath());
        }
        catch (InvalidDataException e)
        {
            _log.LogError("{Reason} The back end runs without shows.", e.Message);
            return;
        }

        _runtime.Shows.RunnerActive = true;
        try
        {
            PrepareMedia();
            PrepareBots();
            // The first state commit need not wait for the answers' file to be made.
            _runtime.Answers.Open();
            await RunAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // A show cut off by a stop is closed (and pays nothing) at the next start.
        }
        catch (ObjectDisposedException) when (stoppingToken.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The back end keeps serving without shows rather than stopping with the runner.
            _log.LogError(e, "The show runner stopped: {Error}. The back end runs without shows.", e.Message);
        }
        finally
        {
            _runtime.Shows.Publish(null);
            _runtime.Shows.RunnerActive = false;
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        string quizId = CloseLeftovers(Clock.GetUtcNow());
        while (!stop.IsCancellationRequested)
        {
            await WaitForStartAsync(quizId, stop);
            _stateBegan = Clock.GetUtcNow();
            var plan = PlanShow(quizId);
            await RunShowAsync(plan, stop);
            await StayAsync(_settings.Timing.Ended, stop);
            quizId = WriteScheduled(Clock.GetUtcNow().AddSeconds(_settings.IntervalSeconds), null);
        }
    }

    /// <summary>
    /// Closes what a previous run left and answers the show to wait for: a show caught on air gets the answers the
    /// intake took for it folded into its players' records and is written ENDED (and pays nothing); a stored SCHEDULED
    /// show with a valid id keeps its id and joins and is re-timed to this start; anything else is replaced.
    /// </summary>
    private string CloseLeftovers(DateTimeOffset now)
    {
        var show = ActiveShow.Read(Documents);
        var startsAt = now.AddSeconds(_settings.FirstShowDelaySeconds);
        if (show.State is >= QuizState.INTRO and <= QuizState.OUTRO && show.QuizId.Length > 0)
        {
            var players = ShowDocuments.Players(Documents, show.QuizId)
                .Where(r => r.Data is not null)
                .ToDictionary(r => r.Path[(r.Path.LastIndexOf('/') + 1)..], r => r.Data!);
            Documents.RunTransaction(transaction =>
            {
                // Every answer the intake acknowledged goes into its player's record before the show is closed: the
                // next show's start drops what the intake holds of any other show.
                using (_runtime.Answers.HoldWriter()) _runtime.Answers.Fold(transaction, show.QuizId, players, pruneOthers: false);
                ShowDocuments.WriteSnapshot(transaction, show.QuizId, CommonKeys(QuizState.ENDED, TotalUsers(players.Values)));
                return true;
            });
            LogState(show.QuizId, QuizState.ENDED, -1, Participants(players));
            _log.LogInformation("Show {QuizId} was cut off by a stop; it is ended without prizes.", show.QuizId);
            return WriteScheduled(startsAt, null);
        }
        if (show.State == QuizState.SCHEDULED && ShowIds.IsValid(show.QuizId)) return WriteScheduled(startsAt, show.QuizId);
        return WriteScheduled(startsAt, null);
    }

    /// <summary>Writes the SCHEDULED snapshot of a new show (or re-times <paramref name="keepId"/>) and answers its id.</summary>
    private string WriteScheduled(DateTimeOffset startsAt, string? keepId)
    {
        var now = Clock.GetUtcNow();
        string quizId = keepId ?? ShowIds.New(startsAt, _random);
        var opens = startsAt.AddSeconds(-_settings.JoinWindowSeconds);
        if (opens < now) opens = now;
        Documents.RunTransaction(transaction =>
        {
            var state = CommonKeys(QuizState.SCHEDULED, keepId is null ? 0 : TotalUsers(quizId)) with
            {
                StartsAt = ShowDocuments.At(startsAt),
                CanJoinAfter = ShowDocuments.At(opens),
            };
            ShowDocuments.WriteSnapshot(transaction, quizId, state);
            return true;
        });
        LogState(quizId, QuizState.SCHEDULED, -1, 0);
        _log.LogInformation("Show {QuizId} starts at {StartsAt:u}.", quizId, startsAt);
        return quizId;
    }

    // The SCHEDULED snapshot holds the start; the development route may re-time it and wakes the runner.
    private async Task WaitForStartAsync(string quizId, CancellationToken stop)
    {
        while (true)
        {
            var wake = _runtime.Shows.NextWake();
            var show = ActiveShow.Read(Documents);
            if (show.QuizId != quizId || show.State != QuizState.SCHEDULED
                || show.Record.StartsAt is not Timestamp startsAt)
                return;
            var wait = startsAt.ToDateTimeOffset() - Clock.GetUtcNow();
            if (wait <= TimeSpan.Zero) return;
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
            var delay = Task.Delay(wait, Clock, cancel.Token);
            await Task.WhenAny(delay, wake);
            cancel.Cancel();
            stop.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Stays in a state for <paramref name="seconds"/> (nominal) times the time scale, counted from the moment the
    /// state began: the time its own commit takes, which grows with the show's players, is part of the stay, so the
    /// states keep to the show's timing instead of each one adding its commit to the show's length.
    /// </summary>
    private async Task StayAsync(double seconds, CancellationToken stop)
    {
        var now = Clock.GetUtcNow();
        var wait = (_stateBegan ?? now) + TimeSpan.FromSeconds(seconds * _settings.TimeScale) - now;
        if (wait > TimeSpan.Zero) await Task.Delay(wait, Clock, stop);
        else stop.ThrowIfCancellationRequested();
        _stateBegan = Clock.GetUtcNow();
    }

    private string BankPath()
    {
        string file = _settings.QuestionBankFile;
        if (Path.IsPathRooted(file)) return file;
        string inData = Path.Combine(_runtime.DataDirectory, file);
        return File.Exists(inData) ? inData : Path.Combine(AppContext.BaseDirectory, file);
    }

    // A generated test card per part of the show, as long as that part, beside the how-to-play card; a real video
    // of the same name dropped into the media folder is left alone.
    private void PrepareMedia()
    {
        var library = MediaLibrary.Open(_runtime.DataDirectory);
        var t = _settings.Timing;
        int question = t.QuestionPreview + t.AnswerSelect + t.AnswerSubmit + t.ResultPreview + t.QuestionResult + 3;
        int power = t.PowerRoundBegin + t.PowerRoundLotterySelect + t.PowerRoundLotterySubmit + t.PowerRoundLotteryResult
            + t.PowerRoundAnswerSelect + t.PowerRoundAnswerSubmit + t.PowerRoundQuestionResult + 4;
        foreach (var (name, seconds) in new[]
        {
            (_settings.MediaFiles.Intro, t.Intro), (_settings.MediaFiles.Question, question), (_settings.MediaFiles.PowerRound, power),
            (_settings.MediaFiles.Winners, t.DistributeRewards), (_settings.MediaFiles.Outro, t.Outro),
            (_settings.HostLiveVideo, 3600),
        })
        {
            if (!name.EndsWith(".testcard", StringComparison.Ordinal)) continue;
            string path = Path.Combine(library.Folder, name);
            if (!File.Exists(path))
                Storage.PrivateFiles.WriteAllText(path, "{\"width\": 320, \"height\": 180, \"fps\": 30, \"seconds\": " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}\n");
        }
    }

    // The question named is the one the state belongs to; a preview belongs to the question about to open.
    private void LogState(string quizId, QuizState state, int questionIdx, long participants)
    {
        int question = state == QuizState.QUESTION_PREVIEW ? questionIdx + 1 : questionIdx;
        if (question >= 0)
            _log.LogInformation("Show {QuizId}: {State}, question {Question}, {Participants} participants", quizId, state, question + 1, participants);
        else
            _log.LogInformation("Show {QuizId}: {State}, {Participants} participants", quizId, state, participants);
    }
}
