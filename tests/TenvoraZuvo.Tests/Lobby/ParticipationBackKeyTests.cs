using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Lobby;

/// <summary>The participation panel opened from the lobby, and the back key, whatever the show and the player do meanwhile.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ParticipationBackKeyTests : IDisposable
{
    private readonly LobbyRig _rig = new([QuizScreenTemplates.Participation()]);

    public void Dispose() => _rig.Dispose();

    private bool PanelOpen => _rig.Frame.IsPanelOpen(Constants.View.VIEW_PARTICIPATION_PANEL);

    // The state the show moves to while the panel is open (none: it stays scheduled), and the player's state then.
    public static TheoryData<string, PlayerState> States() => new()
    {
        { "", PlayerState.VIEWER },
        { "", PlayerState.PARTICIPANT },
        { "INTRO", PlayerState.VIEWER },
        { "INTRO", PlayerState.PARTICIPANT },
        { "QUESTION_PREVIEW", PlayerState.VIEWER },
        { "ANSWER_SELECT", PlayerState.PARTICIPANT },
        { "OUTRO", PlayerState.VIEWER_WITH_CONSENT },
        { "ENDED", PlayerState.VIEWER },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheBackKeyClosesThePanelInEveryState(string state, PlayerState player)
    {
        var home = _rig.ShowLobby();
        _rig.Feed("SCHEDULED", (HomeView.StartsAtKey, LobbyRig.At(_rig.Now.AddMinutes(10))), (HomeView.CanJoinAfterKey, LobbyRig.At(_rig.Now.AddMinutes(-1))));
        UiTestKit.Layout();
        UiTestKit.Click(_rig.Host, home.joinButton!.GameObject);
        _rig.Tick(0.5);
        Assert.True(PanelOpen);

        if (state.Length > 0) _rig.Feed(state);
        _rig.Quiz.UpdatePlayerState(player);
        _rig.Tick(0.5);
        _rig.Host.Input.PressBack();
        _rig.Tick(0.5);
        Assert.False(PanelOpen, "the panel is still open after the back key");
        // The lobby stays, and a second press goes on to the tab bar's own handling, not to the panel.
        Assert.Equal(Constants.View.VIEW_MAIN, _rig.Frame.CurrentWindowId());
    }

    // Opened twice in a row (the join button pressed again while it shows), the panel still closes on one press.
    [Fact]
    public void APanelShownAgainWhileOpenClosesOnOnePress()
    {
        var home = _rig.ShowLobby();
        _rig.Feed("SCHEDULED", (HomeView.StartsAtKey, LobbyRig.At(_rig.Now.AddMinutes(10))), (HomeView.CanJoinAfterKey, LobbyRig.At(_rig.Now.AddMinutes(-1))));
        home.HandleEnrollButton();
        _rig.Tick(0.05);
        home.HandleEnrollButton();
        _rig.Tick(0.5);
        Assert.True(PanelOpen);
        _rig.Host.Input.PressBack();
        _rig.Tick(0.5);
        Assert.False(PanelOpen);
    }
}
