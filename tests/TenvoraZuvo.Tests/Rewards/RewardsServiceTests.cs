using System.Collections;
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Functions;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.Tests.Rewards;

/// <summary>The rewards service over the local back end: the query and its records, the count and its signal, and claims.</summary>
[Collection(BackendCollection.Name)]
public sealed class RewardsServiceTests : IDisposable
{
    private readonly FunctionsHost _host;
    private readonly BackendFixture _fixture;
    private readonly RewardsService _service;
    private readonly ConfigService _config;
    private readonly RecordingErrorScreens _errors = new();
    private readonly RecordingAlert _alerts = new();
    private readonly List<string> _written = new();
    private readonly List<string> _events = new();
    private readonly Action<int> _onCount;
    private readonly Action<ToastType, string> _onToast;
    private readonly Action<bool> _onSpinner;
    private readonly Action _onHide;

    public RewardsServiceTests(BackendFixture fixture)
    {
        _host = new FunctionsHost(fixture);
        _fixture = fixture;
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Get<ClientErrorService>()!.Screens = _errors;
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Get<FirestoreService>()!.Initialize(_host.UserId);
        ServiceProvider.Register<ConfigService>();
        _config = ServiceProvider.Get<ConfigService>()!;
        _config.Handle_OnConfigUpdate(Redeem(true, "open"));
        ServiceProvider.Register<RewardsService>();
        _service = ServiceProvider.Get<RewardsService>()!;
        _service.Alerts = _alerts;
        _onCount = n => _events.Add("count " + n);
        _onToast = (type, text) => _events.Add(type + " " + text);
        _onSpinner = on => _events.Add("spinner " + on);
        _onHide = () => _events.Add("hide");
        Signals.Get<RewardsService.WinningsUpdateSignal>().AddListener(_onCount);
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
        Signals.Get<ShowSpinner>().AddListener(_onSpinner);
        Signals.Get<HideSpinner>().AddListener(_onHide);
    }

    public void Dispose()
    {
        Signals.Get<RewardsService.WinningsUpdateSignal>().RemoveListener(_onCount);
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        Signals.Get<ShowSpinner>().RemoveListener(_onSpinner);
        Signals.Get<HideSpinner>().RemoveListener(_onHide);
        foreach (var path in _written) _host.Documents.Delete(path);
        _host.Dispose();
    }

    private static Dictionary<string, object?> Redeem(bool enabled, string status) =>
        new() { ["redeem"] = new Dictionary<string, object?> { ["enabled"] = enabled, ["status"] = status } };

    private static Timestamp At(int hour) => Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 5, hour, 0, 0, TimeSpan.Zero));

    private string Write(Dictionary<string, object?> fields, string? id = null)
    {
        id ??= "rs-" + Guid.NewGuid().ToString("N")[..10];
        fields.TryAdd("userId", _host.UserId);
        fields.TryAdd("rewardStatus", "NONE");
        _host.Documents.Set("rewards/" + id, fields);
        _written.Add("rewards/" + id);
        return id;
    }

    private List<RewardItemData> Query(RewardsFilter filter)
    {
        List<RewardItemData>? found = null;
        _service.GetRewards(filter, list => found = list);
        _host.App.StepUntil(() => found != null, "the rewards");
        return found!;
    }

    [Fact]
    public void DocumentsMapByFieldNameAndComeBackNewestFirst()
    {
        string early = Write(new() { ["createdAt"] = At(10), ["quizId"] = "q1", ["amount"] = new Dictionary<string, object?> { ["daily"] = 100L, ["power"] = 50L } });
        string late = Write(new()
        {
            ["createdAt"] = At(12), ["rewardStatus"] = "PENDING_APPROVAL", ["unknown"] = "ignored",
            ["wallet"] = new Dictionary<string, object?> { ["amount"] = 70L, ["date"] = At(13), ["transactionId"] = "t1" },
            ["account"] = new Dictionary<string, object?> { ["amound"] = 80L, ["date"] = At(14) },
        });
        string middle = Write(new() { ["createdAt"] = At(11) });
        Write(new() { ["createdAt"] = At(9), ["rewardStatus"] = "REDEEMED" });

        var records = Query(RewardsFilter.Winnings);

        Assert.Equal([late, middle, early], records.Select(r => r.Id));
        var (a, b, c) = (records[0], records[1], records[2]);
        Assert.Equal((150, "q1", 100, 50, At(10)), (c.Total, c.QuizId, c.Amount!.Daily, c.Amount.Power, c.Created));
        Assert.Null(c.Wallet);
        Assert.Equal((0, At(13), "t1"), (a.Wallet!.Amount, a.Wallet.Date, a.Wallet.TransactionId));
        Assert.Equal((80, At(14)), (a.Account!.Amount, a.Account.Date));
        Assert.Equal(("", null, "NONE", _host.UserId), (b.QuizId, b.Amount, b.RewardStatus, b.UserId));
        Assert.Equal(3, _service.WinningsCount);
        Assert.Equal(["count 3"], _events);
    }

    [Fact]
    public void NoRewardsCountZeroAndARedeemedQueryLeavesTheCountAlone()
    {
        Assert.Empty(Query(RewardsFilter.Winnings));
        Assert.Equal(["count 0"], _events);

        Write(new() { ["createdAt"] = At(9), ["rewardStatus"] = "REDEEMED" });
        Write(new() { ["createdAt"] = At(9) });
        Assert.Single(Query(RewardsFilter.Redeemed));

        Assert.Equal(0, _service.WinningsCount);
        Assert.Equal(["count 0"], _events);
    }

    [Fact]
    public void AMalformedDocumentEndsTheConversionAndIsLogged()
    {
        // The query answers in path order: the good first, the bad second, another good third.
        string stem = "rs-" + Guid.NewGuid().ToString("N")[..10];
        string first = Write(new() { ["createdAt"] = At(7) }, stem + "-1");
        Write(new() { ["createdAt"] = At(9), ["amount"] = new Dictionary<string, object?> { ["daily"] = "lots" } }, stem + "-2");
        Write(new() { ["createdAt"] = At(8) }, stem + "-3");

        var records = Query(RewardsFilter.Winnings);

        Assert.Equal([first], records.Select(r => r.Id));
        Assert.Contains(_host.App.Host.Log.Messages(Platform.Engine.LogLevel.Error), l => l.Contains("@ ParseRewards ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASmallClaimTellsItWasPaidAndAPendingOneThatItWaits()
    {
        var record = new RewardItemData { Id = Write(new() { ["createdAt"] = At(9), ["amount"] = new Dictionary<string, object?> { ["daily"] = 500L } }), RewardStatus = "NONE" };
        (string Id, IDictionary? Answer)? done = null;

        _service.RedeemReward(record, null, (id, answer) => done = (id, answer));
        _service.RedeemReward(record, null, (id, answer) => _events.Add("second completion"));
        _host.App.StepUntil(() => done != null, "the claim");

        Assert.Equal(record.Id, done!.Value.Id);
        Assert.Equal("REDEEMED", done.Value.Answer!["rewardStatus"]);
        Assert.Equal(["spinner True", "hide", "Success " + RewardsService.RedeemedText], _events);

        _events.Clear();
        done = null;
        _host.Replace(RewardCalls.Redeem, _ => new Dictionary<string, object?> { ["rewardStatus"] = "PENDING_APPROVAL" });
        _service.RedeemReward(new RewardItemData { Id = "any", RewardStatus = "NONE" }, null, (id, answer) => done = (id, answer));
        _host.App.StepUntil(() => done != null, "the pending claim");
        Assert.Equal(["spinner True", "hide", "Success " + RewardsService.PendingText], _events);
    }

    [Fact]
    public void ClaimsThatAreNotSentAndARefusal()
    {
        int calls = 0;
        _host.Replace(RewardCalls.Redeem, _ => { Interlocked.Increment(ref calls); throw new CallableException(BackendErrorCode.FailedPrecondition, "This reward has been claimed already."); });

        _service.RedeemReward(new RewardItemData { Id = "p", RewardStatus = "PENDING_APPROVAL" }, null, null);
        _service.RedeemReward(null, null, null);
        _config.Handle_OnConfigUpdate(Redeem(false, "Claims open on Monday"));
        _service.RedeemReward(new RewardItemData { Id = "n", RewardStatus = "NONE" }, null, null);
        Assert.Equal(["alert Rewards|Claims open on Monday|Okay|closes on touch"], _alerts.Shown);
        Assert.Empty(_events);

        _config.Handle_OnConfigUpdate(Redeem(true, ""));
        (string Id, IDictionary? Answer)? done = null;
        _service.RedeemReward(new RewardItemData { Id = "n", RewardStatus = "NONE" }, null, (id, answer) => done = (id, answer));
        _host.App.StepUntil(() => done != null, "the refusal");
        Assert.Equal(("n", (IDictionary?)null), done!.Value);
        Assert.Equal(1, calls);
        Assert.Contains("toast This reward has been claimed already.", _errors.Shown);
        Assert.Equal(["spinner True", "hide"], _events);
    }

    [Fact]
    public void AnAnswerFromBeforeReleaseChangesNoCountAndAClaimsAnswerOnlyHidesTheSpinner()
    {
        Write(new() { ["createdAt"] = At(9) });
        var late = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _host.Replace(RewardCalls.Redeem, _ => new ValueTask<object?>(late.Task));
        bool completed = false;
        _service.Initialize();
        _service.RedeemReward(new RewardItemData { Id = "x", RewardStatus = "NONE" }, null, (_, _) => completed = true);

        _service.Release();
        late.SetResult(new Dictionary<string, object?> { ["rewardStatus"] = "REDEEMED" });
        _host.App.StepUntil(() => _events.Contains("hide"), "the claim's answer");
        for (int i = 0; i < 30; i++) _host.App.Host.Step();

        Assert.Equal(0, _service.WinningsCount);
        Assert.False(completed);
        Assert.Equal(["spinner True", "hide"], _events);
    }

    [Fact]
    public void AClaimsDetailsReachNoLogLine()
    {
        string id = Write(new() { ["createdAt"] = At(9), ["amount"] = new Dictionary<string, object?> { ["daily"] = 30000L } });
        var record = new RewardItemData { Id = id, RewardStatus = "NONE" };
        string Card(string fileName)
        {
            var path = LocalBackend.FileStorage.StorageObjectPath.TryParse("rewards/" + id + "/" + fileName)!;
            string token = new LocalBackend.FileStorage.FileStore(_fixture.Server.Runtime).Write(path, [0xFF, 0xD8, 0xFF, 0xE0, 4]);
            return LocalBackend.FileStorage.FileStore.UrlOf(_fixture.Server.Runtime.BaseUrl, path, token);
        }
        var details = new Dictionary<string, object?>
        {
            ["fullName"] = "Zebulon Quixotewright", ["address"] = "77 Marmalade Lane", ["cnic"] = "42424-7777777-3",
            ["phoneNumber"] = "03987654321", ["accountNumber"] = "PK99QZQZ1357913579135791",
            ["cnicImgFront"] = "https://files.example/zq-front.jpg", ["cnicImgBack"] = "https://files.example/zq-back.jpg",
        };
        int answers = 0;

        _service.RedeemReward(record, details, (_, _) => answers++);
        _host.App.StepUntil(() => answers == 1, "the refused claim");
        details["cnicImgFront"] = Card("cnicImgFront.jpg");
        details["cnicImgBack"] = Card("cnicImgBack.jpg");
        _service.RedeemReward(record, details, (_, _) => answers++);
        _host.App.StepUntil(() => answers == 2, "the accepted claim");

        Assert.Equal("PENDING_APPROVAL", _host.Documents.Get("rewards/" + id).Data!["rewardStatus"]);
        _written.Add("rewardClaims/" + id);
        var lines = _host.App.Host.Log.Messages().Concat(_host.App.Pushed).Concat(_errors.Shown).ToList();
        Assert.Contains(lines, l => l.Contains("rewardRedeem", StringComparison.Ordinal));
        foreach (var value in details.Values)
            Assert.DoesNotContain(lines, l => l.Contains((string)value!, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Zebulon", StringComparison.Ordinal) || l.Contains("zq-front", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDateLineNamesTheKindAndTheLocalDay()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            var record = new RewardItemData { Created = Timestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 5, 22, 30, 0, TimeSpan.Zero)) };
            var karachi = TimeZoneInfo.CreateCustomTimeZone("plus5", TimeSpan.FromHours(5), "plus5", "plus5");
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("Referral, 05 Mar 2026", record.DateLine(TimeZoneInfo.Utc));
            record.QuizId = "q";
            Assert.Equal("Winning, 06 Mar 2026", record.DateLine(karachi));
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("Winning, 06 März 2026", record.DateLine(karachi));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    private sealed class RecordingAlert : IAlertPopup
    {
        public List<string> Shown { get; } = new();

        public void OpenGenericAlert(string title, string message, string buttonText, bool closeOnTouch, Action? onConfirm) =>
            Shown.Add("alert " + title + "|" + message + "|" + buttonText + (closeOnTouch ? "|closes on touch" : ""));
    }
}
