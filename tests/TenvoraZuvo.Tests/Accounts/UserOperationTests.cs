/*
 * Calls the user service against the back-end fixture's functions and checks what was sent, what
 * the preferences remember and which errors were shown. Record wraps a function so that its
 * payload is queued before it answers, and it must be in place before the call it watches. Tests
 * then step the host until the answer has taken effect, and only then assert.
 */
using System.Collections.Concurrent;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The user service's calls: the device-model report, invitations in batches, referrals left to their caller, and the profile update.</summary>
[Collection(BackendCollection.Name)]
public sealed class UserOperationTests : IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly UserServiceHost _host;
    private readonly ConcurrentQueue<object?> _received = new();

    public UserOperationTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _host = new UserServiceHost(fixture);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The marker is kept per user id, so another user on the same device has a report of their
    /// own.
    /// </summary>
    private string DeviceKey => UserService.KeyDeviceModel + _host.UserId;

    // Records what a function receives, then answers as the real one does (or as given).
    private void Record(string function, Func<CallableContext, object?>? answer = null)
    {
        // Looked up before Replace; a lookup from inside the wrapper would find the wrapper itself
        // and never reach the real function.
        _host.Functions.Registry.TryGet(function, out var original);
        _host.Functions.Replace(function, async context =>
        {
            _received.Enqueue(context.Data);
            return answer != null ? answer(context) : await original!(context);
        });
    }

    [Fact]
    public void TheDeviceModelIsSentAtTheFirstSignInOnlyAndRememberedAfterTheServerTookIt()
    {
        Record("userUpdate");

        _host.SignIn(awaitDeviceReport: false);
        _host.Functions.App.StepUntil(() => Preferences.HasKey(DeviceKey), "the stored device model");
        // Stands for a later sign-in of the same user. The half second stepped after it gives an
        // unwanted second report time to arrive and fail the Assert.Single.
        _host.User.Initiaze(_host.UserId);
        _host.Functions.App.Host.StepSeconds(0.5);

        var sent = Assert.IsType<Dictionary<string, object?>>(Assert.Single(_received));
        Assert.Equal(new Dictionary<string, object?> { ["deviceId"] = SystemInfo.DeviceModel }, sent);
        Assert.Equal(SystemInfo.DeviceModel, Preferences.GetString(DeviceKey));
        Assert.Equal(SystemInfo.DeviceModel, _host.Functions.Profile!["deviceId"]);
    }

    [Fact]
    public void AFailedDeviceModelReportLeavesThePreferenceUnsetForTheNextSignIn()
    {
        Record("userUpdate", _ => throw new CallableException(BackendErrorCode.Internal, "down"));

        _host.SignIn(awaitDeviceReport: false);
        // The log line is the only sign that the failure has been handled, since nothing is stored
        // and no error is shown to the user.
        _host.Functions.App.StepUntil(() => _host.Logged("@@@ Internal, down"), "the failed report");

        Assert.Single(_received);
        Assert.False(Preferences.HasKey(DeviceKey));
        Assert.Empty(_host.Errors.Shown);
    }

    // The logout clears the marker's preference before the server's yes arrives: the next sign-in reports the device again.
    [Fact]
    public void ADeviceModelTakenAfterTheStayEndedIsNotRememberedAndTheNextSignInReportsItAgain()
    {
        var gate = new TaskCompletionSource();
        _host.Functions.Registry.TryGet("userUpdate", out var original);
        _host.Functions.Replace("userUpdate", async context =>
        {
            _received.Enqueue(context.Data);
            // Only the first report waits at the gate; the second finds a count of 2 and passes
            // straight through.
            if (_received.Count == 1) await gate.Task;
            return await original!(context);
        });

        _host.SignIn(awaitDeviceReport: false);
        _host.Functions.App.StepUntil(() => _received.Count == 1, "the first report");
        // The order matters: the stay ends and the preferences are cleared while the report is
        // still held, and only then may the server answer. Opening the gate earlier would test an
        // ordinary sign-in.
        _host.User.Release();
        KeptPreferences.DeleteAllExceptKept();
        gate.SetResult();
        _host.Functions.App.StepUntil(() => _host.Logged(UserService.LateDeviceModelLine), "the late answer");

        Assert.False(Preferences.HasKey(DeviceKey));
        _host.User.Initiaze(_host.UserId);
        _host.Functions.App.StepUntil(() => Preferences.HasKey(DeviceKey), "the second report taken");
        Assert.Equal(2, _received.Count);
        Assert.Equal(SystemInfo.DeviceModel, Preferences.GetString(DeviceKey));
    }

    [Theory]
    [InlineData(250, new[] { 100, 100, 50 })]
    [InlineData(101, new[] { 100, 1 })]
    [InlineData(100, new[] { 100 })]
    public void InvitationsGoInBatchesOfAHundredAndEveryAcceptedNumberIsRemembered(int count, int[] batches)
    {
        Record("userInvite");
        // The stored form puts a comma before each number, the first included.
        Preferences.SetString(Constants.Data.KEY_INVITED_CONTACTS, ",+923000000000");
        // The last number was invited before: it is remembered once more.
        var numbers = Enumerable.Range(0, count - 1).Select(i => "+92300" + (1000000 + i)).Append("+923000000000").ToList();

        _host.User.Invite(numbers);
        // The one number stored beforehand plus all that were sent: 101 invitations make 102
        // entries, with the repeated number in there twice.
        _host.Functions.App.StepUntil(() => Remembered().Count == count + 1, "every batch remembered");

        // Sizes are sorted, as are the numbers below, so the test does not depend on the order in
        // which the batches arrive or are answered.
        Assert.Equal(batches, _received.Select(d => ((System.Collections.IList)d!).Count).OrderDescending());
        var stored = Preferences.GetString(Constants.Data.KEY_INVITED_CONTACTS);
        Assert.StartsWith(",", stored);
        Assert.Equal(numbers.Append("+923000000000").Order(StringComparer.Ordinal), Remembered().Order(StringComparer.Ordinal));
        Assert.Empty(_host.Errors.Shown);
    }

    /// <summary>
    /// Splitting ",a,b" gives an empty piece before the first comma, and Skip(1) drops it to leave
    /// a and b.
    /// </summary>
    private static List<string> Remembered() =>
        Preferences.GetString(Constants.Data.KEY_INVITED_CONTACTS).Split(',').Skip(1).ToList();

    [Fact]
    public void ARefusedBatchShowsTheGenericToastAndIsNotRemembered()
    {
        // The size of the batch decides: 150 numbers split into 100, which are accepted, and 50,
        // which are refused.
        Record("userInvite", context => ((System.Collections.IList)context.Data!).Count == 100
            ? true
            : throw new CallableException(BackendErrorCode.FailedPrecondition, "Too many invitations today."));
        var numbers = Enumerable.Range(0, 150).Select(i => "+92301" + (1000000 + i)).ToList();

        _host.User.Invite(numbers);
        // Waits for both the toast and the stored batch because either answer may come first.
        _host.Functions.App.StepUntil(() => _host.Errors.Shown.Count > 0 && Remembered().Count == 100, "both answers");

        Assert.Equal(["toast Too many invitations today."], _host.Errors.Shown);
        Assert.Equal(numbers.Take(100), Remembered());
    }

    /// <summary>
    /// "1005" travels as the message of a failed precondition and not as an error code. The last
    /// row names two errors, a toast and an alert, joined by a comma as in the assertion.
    /// </summary>
    public static TheoryData<string, string> ReferralRefusals => new()
    {
        { "NotFound", "toast Invalid referral!" },
        { "1005", "toast Participate in a Quiz first!" },
        { "Internal", "toast Poor Internet Connection!,alert |Oops! Something went wrong|Retry|closes on touch" },
    };

    [Theory]
    [MemberData(nameof(ReferralRefusals))]
    public void AReferralRefusalReachesOnlyTheCallersHandler(string refusal, string shownByTheCaller)
    {
        Record("userReferral", _ => throw (refusal switch
        {
            "NotFound" => new CallableException(BackendErrorCode.NotFound, "No such referral code."),
            "1005" => CallableException.FailedPrecondition("1005"),
            _ => new CallableException(BackendErrorCode.Internal, "down"),
        }));
        (bool Consumed, FunctionsException? Error)? outcome = null;
        var shownBeforeTheCaller = new List<string>();

        _host.User.Referral("someone", (consumed, error) =>
        {
            outcome = (consumed, error);
            // Copied before the handler runs, so an empty list proves that the service showed
            // nothing on its own and that what is shown later comes from the caller.
            shownBeforeTheCaller.AddRange(_host.Errors.Shown);
            ServiceProvider.Get<ClientErrorService>()!.HandleReferralFunctionsException(error);
        });
        _host.Functions.App.StepUntil(() => outcome != null, "the referral answer");

        Assert.False(outcome!.Value.Consumed);
        Assert.NotNull(outcome.Value.Error);
        Assert.Empty(shownBeforeTheCaller);
        Assert.Equal(shownByTheCaller, string.Join(",", _host.Errors.Shown));
    }

    [Fact]
    public void AProfileUpdateComesBackThroughTheListenerAndATakenNickAnswersAlreadyExists()
    {
        _host.SignIn();
        var canvas = TenvoraZuvo.Platform.Ui.Widgets.Canvas("Canvas");
        // Made before the update, so its picture can match preset 5 at the end only if the
        // existing avatar is refreshed.
        var player = AvatarTemplates.PlayerAvatar(canvas.GameObject, "Me", 200);
        string nick = "Upd" + Guid.NewGuid().ToString("N")[..8];
        string taken = "Tkn" + Guid.NewGuid().ToString("N")[..8];
        // Another user takes this nick first, which is what makes the second update below fail.
        _host.Functions.CallAs("op-other-" + Guid.NewGuid().ToString("N")[..8], "userUpdate", new Dictionary<string, object?> { ["nick"] = taken });

        var updated = _host.Functions.Call<bool>(callback => _host.User.UpdateProfile(nick, AvatarPresets.ValueOf(5), callback));
        // The new name comes back through the profile listener, so a finished call is not enough:
        // the test waits for a snapshot that holds it.
        _host.StepUntilSnapshot(s => s.GetValueOrDefault("displayNick") as string == nick, "the new nick in a snapshot");
        var refused = _host.Functions.Call<bool>(callback => _host.User.UpdateProfile(taken, "", callback));

        Assert.Equal((true, null), updated);
        Assert.Equal((nick, "http://myUrl/05"), (_host.User.UserName, _host.User.UserAvatar));
        Assert.Same(AvatarPictures.Preset(5), player.avatar!.playerAvatar!.Sprite);
        Assert.Equal(BackendErrorCode.AlreadyExists, refused.Error?.ErrorCode);
    }
}
