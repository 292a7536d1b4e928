using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Dev;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;
using Xunit.Abstractions;

namespace TenvoraZuvo.Tests.Layout;

/// <summary>
/// Every screen of the app's screen list, opened over the tab bar with long sample texts at four window sizes, passes
/// the layout check: text fits its box, every control can be tapped, text is readable and inputs show a box.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScreenLayoutTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Sizes = new() { { 450, 800 }, { 360, 900 }, { 720, 800 }, { 450, 640 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenPassesTheLayoutCheck(int width, int height)
    {
        var ids = AppUISettings.Create().ScreensToRegister.Select(t => t.Name).ToList();
        var report = new List<string>();
        foreach (var id in ids)
        {
            using var rig = new ScreenLayoutRig(width, height);
            foreach (var line in rig.Check(id)) report.Add(id + ": " + line);
        }
        foreach (var line in report) output.WriteLine(line);
        Assert.True(report.Count == 0, $"{report.Count} findings at {width}x{height}:\n" + string.Join("\n", report));
    }

    /// <summary>
    /// What the rig turns on shows where the check looks: the lobby's teams button and "joined as" line, the invite
    /// code, the show's chat strip with its newest rows drawn, and the states that show only after a tap: "Play with
    /// team" with a team row tapped (the confirmation and the default toggle), the team window with its members and the
    /// requests' badge, and the shop's offer of a power-up.
    /// </summary>
    [Fact]
    public void TheRigShowsWhatAConfigurationCanShow()
    {
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_MAIN));
            var home = (HomeView)rig.Frame.WindowLayer!.ScreensById[Constants.View.VIEW_MAIN];
            Assert.True(home.teamsButton!.GameObject.ActiveInHierarchy);
            Assert.True(home.joinedGameText!.GameObject.ActiveInHierarchy);
            Assert.Equal(ScreenLayoutRig.JoinedLine, home.joinedGameText.Text);
        }
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_USER_INVITE_VIEW));
            var invite = (UserInviteView)rig.Frame.WindowLayer!.ScreensById[Constants.View.VIEW_USER_INVITE_VIEW];
            Assert.Equal(ScreenLayoutRig.SampleUserId, invite.codeText!.Text);
        }
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_CHAT_POWERUP_PANEL));
            var panel = (QuizChatAndPowerUpPanel)rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_CHAT_POWERUP_PANEL];
            var list = panel.GameObject.GetComponentInChildren<VocoraInlineMessagesView>()!;
            var drawn = list.ScrollRect!.VisibleObjects.OrderBy(v => v.index)
                .Where(v => v.obj!.GetComponent<CanvasGroup>() is not { Alpha: 0 })
                .Select(v => v.obj!.GetComponent<VocoraInlineMessageCellView>()!.MessageLabel!.Text).ToList();
            Assert.Equal(ScreenLayoutRig.ChatRows[^2..].Select(r => r.Text), drawn.TakeLast(2));
        }
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_PARTICIPATION_TEAMS));
            var panel = (TeamParticipationView)rig.Frame.PanelLayer!.ScreensById[Constants.View.VIEW_PARTICIPATION_TEAMS];
            Assert.Equal("joined", panel.SelectedTeamId);
            Assert.True(panel.confirmationNode!.ActiveInHierarchy);
            Assert.True(panel.defaultToggle!.GameObject.ActiveInHierarchy);
            Assert.Equal("Make it my default team", UiTestKit.TextOf(panel.defaultToggle.GameObject, "Label"));
            // The tapped row's tick keeps a gap before the team name's first letter, as the toggle's box does before its label.
            var row = panel.scroller!.VisibleViews[0].GetComponent<TeamParticipationItem>()!;
            Assert.True(row.tickImage!.Enabled);
            var gap = row.teamNameText!.RectTransform.WindowRect.X - row.tickImage.RectTransform.WindowRect.XMax;
            Assert.True(gap >= 8, $"the tick ends {gap} pixels before the name");
        }
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_TEAM_MEMBERS));
            var team = (TeamMembersView)rig.Frame.WindowLayer!.ScreensById[Constants.View.VIEW_TEAM_MEMBERS];
            var rows = team.scroller!.VisibleViews.Count;
            Assert.Equal(ScreenLayoutRig.Members.Count(m => m.Role != TeamRole.REQUESTED), rows);
            Assert.Equal("2", team.pendingRequestCount!.Text);
            Assert.True(team.pendingRequestCount.GameObject.ActiveInHierarchy);
        }
        using (var rig = new ScreenLayoutRig(450, 800))
        {
            Assert.Empty(rig.Check(Constants.View.VIEW_GET_MORE_POPUP));
            var offer = (GetMorePowerupPopup)rig.Frame.PopupLayer!.ScreensById[Constants.View.VIEW_GET_MORE_POPUP];
            Assert.Equal("Get More Life", offer.TitleLabel!.Text);
        }
    }
}
