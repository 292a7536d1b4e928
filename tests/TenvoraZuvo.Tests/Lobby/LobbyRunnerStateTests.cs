using TenvoraZuvo.App.Core;
using TenvoraZuvo.Tests.Show;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>
/// The lobby fed the scheduled show exactly as the back end's show runner wrote it (its own keys and values, not the
/// lobby's constants): a fresh back end's first show counts down from launch, and "Join" shows only once its
/// "canJoinAfter" has passed.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LobbyRunnerStateTests : IDisposable
{
    private readonly LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task AFreshBackEndsFirstShowCountsDownAndOffersJoinOnlyOnceItsGateHasPassed()
    {
        await using var show = await ShowHarness.StartAsync(defaultSchedule: true);
        var launched = show.Clock.GetUtcNow();
        var written = show.Latest!;
        var state = ShowHarness.StateOf(written);
        Assert.Equal("SCHEDULED", state["type"]);
        var startsAt = ((Wire.Timestamp)state["startsAt"]!).ToDateTimeOffset();
        var gate = ((Wire.Timestamp)state["canJoinAfter"]!).ToDateTimeOffset() - launched;
        Assert.True(gate > TimeSpan.FromSeconds(5), "this test needs a gate ahead of the launch, not " + gate);

        // The device clock reads the back end's launch moment.
        _rig.Clock.Advance(launched - _rig.Now);
        var home = _rig.ShowLobby();
        _rig.Quiz.OnQuizStateUpdate(written);
        _rig.Host.Step();
        Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, home.quizText!.Text);
        var left = startsAt - _rig.Now;
        Assert.Equal($"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}", home.timeText!.Text);
        Assert.False(home.joinButton!.GameObject.ActiveSelf);

        _rig.Tick(gate.TotalSeconds - 2, step: 1);
        Assert.False(home.joinButton.GameObject.ActiveSelf, "Join showed before \"canJoinAfter\"");
        _rig.Tick(3, step: 0.5);
        Assert.True(home.joinButton.GameObject.ActiveSelf, "Join did not show once \"canJoinAfter\" had passed");
        Assert.Equal(Constants.Data.HOME_NEXT_GAME_STARTS_IN, home.quizText.Text);
    }
}
