using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>A scheduled show whose time stamps are missing or of another type: the lobby throws nothing into the quiz service and shows what it can.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class MalformedShowTests : IDisposable
{
    private readonly LobbyRig _rig = new();
    private readonly List<QuizState> _later = new();

    public MalformedShowTests() => _rig.ShowLobby();

    public void Dispose()
    {
        Signals.Get<QuizStateChangedSignal>().RemoveListener(OnLater);
        _rig.Dispose();
    }

    private void OnLater(QuizState state) => _later.Add(state);

    // which key is bad ("startsAt" missing, "canJoinAfter" missing, "startsAt" as a number)
    [Theory]
    [InlineData("no-start")]
    [InlineData("no-gate")]
    [InlineData("number-start")]
    public void TheStateChangeRunsToItsEndAndTheCardShowsWhatIsKnown(string fault)
    {
        _rig.Feed("ENDED");
        // Added after the lobby's listener: it must still hear the change.
        Signals.Get<QuizStateChangedSignal>().AddListener(OnLater);
        _rig.Executed.Clear();
        var start = LobbyRig.At(_rig.Now.AddHours(1));
        var gate = LobbyRig.At(_rig.Now.AddMinutes(-1));
        var keys = fault switch
        {
            "no-start" => new (string, object?)[] { (HomeView.CanJoinAfterKey, gate) },
            "no-gate" => [(HomeView.StartsAtKey, start)],
            _ => [(HomeView.StartsAtKey, 1766084400L), (HomeView.CanJoinAfterKey, gate)],
        };
        _rig.Feed("show-bad", "SCHEDULED", keys);
        _rig.Quiz.UpdatePlayerState(PlayerState.VIEWER);
        _rig.Host.Step();
        Assert.Contains(QuizState.SCHEDULED, _later);
        Assert.Contains("execute SCHEDULED", _rig.Executed);
        Assert.Equal(QuizState.SCHEDULED, _rig.Quiz.CurrentState);
        var home = _rig.Home;
        Assert.True(home.quizNode!.ActiveSelf);
        if (fault == "no-gate")
        {
            Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, home.quizText!.Text);
            Assert.False(home.joinButton!.GameObject.ActiveSelf);
            Assert.False(home.IsInvoking(nameof(HomeView.DisplayJoinButton)));
        }
        else
        {
            Assert.Equal(Constants.Data.HOME_NEXT_GAME, home.quizText!.Text);
            Assert.False(home.timeText!.GameObject.ActiveSelf);
            Assert.True(home.joinButton!.GameObject.ActiveSelf);
        }
        // Logged once for the show, however often the lobby refreshes.
        _rig.Feed("show-bad", "SCHEDULED", keys);
        var key = fault == "no-gate" ? HomeView.CanJoinAfterKey : HomeView.StartsAtKey;
        Assert.Single(_rig.Host.Log.Messages(), m => m.Contains("show-bad", StringComparison.Ordinal) && m.Contains(key, StringComparison.Ordinal));
    }
}
