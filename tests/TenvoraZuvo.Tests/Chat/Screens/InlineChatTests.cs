using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Screens.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

[Collection(VocoraLogCollection.Name)]
public class InlineChatTests
{
    private static (ChatScreenRig Rig, InlineChatView Strip) Setup(string teamId, float width = 900, float height = 700)
    {
        var day = ZonedClock.Local(2026, 6, 16, 9);
        var rig = new ChatScreenRig([ChatScreenRig.From("bob", 1001, "hello all", day)]);
        rig.Scope.Services.Register<AnalyticsService>();
        var quiz = rig.Scope.Services.Register<QuizService>();
        quiz.Initialize();
        quiz.Cache!.TeamId = teamId;
        rig.Scope.Services.Register<TeamsService>();
        if (teamId.Length > 0)
        {
            rig.Service.SubscribeChannel(new VocoraChannelMeta(teamId, "Quizzers") { InitialQueryMessageCount = 10 });
            rig.Scope.Chat.Answer("subscribe " + teamId);
            rig.Scope.Chat.Answer("latest " + teamId + " 10", page: [ChatScreenRig.From("bob", 1002, "team hello", day)]);
        }
        var canvas = Widgets.Canvas("StripCanvas");
        var holder = Widgets.Node(canvas.GameObject, "Strip").PinAt(0.5f, 0).Sized(width, height);
        var strip = ChatScreenTemplates.InlineChat(holder.GameObject);
        strip.GameObject.SetActive(true);
        rig.Host.Step(3);
        return (rig, strip);
    }

    private static List<string> Rows(InlineChatView strip) =>
        strip.messagesView!.ScrollRect!.VisibleObjects.OrderBy(v => v.index)
            .Select(v => v.obj!.GetComponent<VocoraInlineMessageCellView>()!.MessageLabel!.Text).ToList();

    [Fact]
    public void ASoloPlayerSeesTheGlobalChannelWithoutATabBar()
    {
        var (rig, strip) = Setup("");
        using var _ = rig;
        Assert.False(strip.tabBar!.ActiveSelf);
        Assert.Equal("global", strip.Channel);
        Assert.Equal(["hello all"], Rows(strip));
    }

    [Fact]
    public void ATeamPlayerSeesTheTeamTabFirstAndCanSwitchToGlobal()
    {
        var (rig, strip) = Setup("team-q");
        using var _ = rig;
        Assert.True(strip.tabBar!.ActiveSelf);
        Assert.Equal("team-q", strip.Channel);
        Assert.Equal(("Team", false), (strip.teamButton!.text!.Text, strip.teamButton.text.RichText));
        Assert.False(strip.teamButton.button!.Interactable);
        Assert.Equal(InlineChatView.TabOnColor, strip.teamButton.image!.Color);
        Assert.Equal(Color.White, strip.teamButton.text.Color);
        Assert.Equal(InlineChatView.TabOffColor, strip.globalButton!.text!.Color);
        Assert.Equal(["team hello"], Rows(strip));
        strip.globalButton.button!.Press();
        rig.Host.Step(2);
        Assert.Equal("global", strip.Channel);
        Assert.False(strip.globalButton.button.Interactable);
        Assert.True(strip.teamButton.button.Interactable);
        Assert.Equal(["hello all"], Rows(strip));
    }

    [Fact]
    public void HidingAndShowingClearsAndReloadsAndAlwaysFollowsTheNewest()
    {
        var (rig, strip) = Setup("");
        using var _ = rig;
        var field = strip.inputView!.MessageInputField!;
        field.Text = "typed";
        strip.GameObject.SetActive(false);
        Assert.Empty(strip.messagesView!.Items);
        Assert.Equal("", field.Text);
        Assert.Equal("", strip.Channel);
        strip.GameObject.SetActive(true);
        rig.Host.Step(2);
        Assert.Equal(["hello all"], Rows(strip));
        for (var i = 0; i < 30; i++) rig.Push(ChatScreenRig.From("bob", 2000 + i, "line " + i, ZonedClock.Local(2026, 6, 16, 10) + i));
        Assert.Equal("line 29", Rows(strip)[^1]);
        field.Text = "from the strip";
        strip.inputView.SendButton!.Press();
        rig.Host.Step(2);
        Assert.Equal("from the strip", Rows(strip)[^1]);
        Assert.Contains(rig.Scope.Requests, r => r.StartsWith("publish global", StringComparison.Ordinal));
    }

    // The rows drawn whole inside the list: both the nick and the text, each within the list's box and its own.
    private static List<string> WholeRows(InlineChatView strip)
    {
        var list = strip.messagesView!.GetComponent<RectTransform>()!.WindowRect;
        bool Whole(Label label)
        {
            var r = label.RectTransform.WindowRect;
            return label.Text.Length > 0 && r.Y >= list.Y - 1 && r.YMax <= list.YMax + 1 && r.X >= list.X - 1 && r.XMax <= list.XMax + 1
                && label.PreferredHeight <= label.RectTransform.Size.Y + 2;
        }
        return strip.messagesView.ScrollRect!.VisibleObjects.OrderBy(v => v.index)
            .Select(v => v.obj!.GetComponent<VocoraInlineMessageCellView>()!)
            .Where(c => Whole(c.NickLabel!) && Whole(c.MessageLabel!))
            .Select(c => c.NickLabel!.Text + ": " + c.MessageLabel!.Text).ToList();
    }

    [Fact]
    public void TheShowsStripWithATeamTabShowsTheLastTwoRowsWholeInEitherTab()
    {
        var (rig, strip) = Setup("team-q", 1000, QuizScreenTemplates.ChatStripHeight);
        using var _ = rig;
        var day = ZonedClock.Local(2026, 6, 16, 9);
        rig.Push(ChatScreenRig.From("cat", 1003, "we go with B", day + 1, to: "team-q"));
        rig.Push(ChatScreenRig.From("dan", 1004, "B it is", day + 2, to: "team-q"));
        rig.Push(ChatScreenRig.From("eve", 1005, "good luck", day + 3));
        rig.Host.Step(3);
        Assert.True(strip.tabBar!.ActiveSelf);
        Assert.Equal(["cat: we go with B", "dan: B it is"], WholeRows(strip)[^2..]);

        strip.globalButton!.button!.Press();
        rig.Host.Step(3);
        Assert.Equal(["bob: hello all", "eve: good luck"], WholeRows(strip)[^2..]);
    }
}
