/*
 * Drives the compact chat strip over a scripted chat service and checks which channel it shows,
 * which rows it realises and which of them are drawn whole. Setup registers the services, fills a
 * team channel when a team id is given, then activates the strip and steps the host. The tests
 * push messages or press a tab, step again and read the cells back through Rows or WholeRows. The
 * steps matter because the geometry checks read window rectangles, which are only meaningful after
 * layout.
 */
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Chat.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that share the log collection.
/// </summary>
[Collection(VocoraLogCollection.Name)]
public class InlineChatTests
{
    /// <summary>
    /// An empty team id stands for a solo player: the team channel is then neither subscribed nor
    /// filled. The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (ChatScreenRig Rig, InlineChatView Strip) Setup(string teamId, float width = 900, float height = 700)
    {
        var day = ZonedClock.Local(2026, 6, 16, 9);
        var rig = new ChatScreenRig([ChatScreenRig.From("bob", 1001, "hello all", day)]);
        rig.Scope.Services.Register<AnalyticsService>();
        var quiz = rig.Scope.Services.Register<QuizService>();
        quiz.Initialize();
        // The team id is in the quiz cache before the strip is built and activated, so the strip
        // finds it when it chooses its tabs and first channel.
        quiz.Cache!.TeamId = teamId;
        rig.Scope.Services.Register<TeamsService>();
        if (teamId.Length > 0)
        {
            // The count of 10 reappears in the "latest" request answered two lines below; change
            // one and the other has to follow, or the scripted page no longer matches a request.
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

    /// <summary>
    /// Sorted by item index, so the texts read from oldest to newest whatever order the list keeps
    /// its realised cells in. Only realised rows are returned, not the whole history.
    /// </summary>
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
        // The tab already open is the one that cannot be pressed, so Interactable doubles as the
        // sign of which tab is selected; it swaps over after the press below.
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
        // Text is left in the input so that the empty field after hiding shows a real reset.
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
        // A label counts as whole when it has text, lies within the list's box with 1 unit of
        // slack on each side, and needs no more height than its own box plus 2. The last test
        // catches text that is inside the list but cut by its own label.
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
        // No channel is named here, and the message later turns up under the global tab; the team
        // tab checked first must not show it.
        rig.Push(ChatScreenRig.From("eve", 1005, "good luck", day + 3));
        rig.Host.Step(3);
        Assert.True(strip.tabBar!.ActiveSelf);
        // Only the last two whole rows are compared, so an older row such as "team hello" may or
        // may not fit above them.
        Assert.Equal(["cat: we go with B", "dan: B it is"], WholeRows(strip)[^2..]);

        strip.globalButton!.button!.Press();
        rig.Host.Step(3);
        Assert.Equal(["bob: hello all", "eve: good luck"], WholeRows(strip)[^2..]);
    }

    // The strip's width in the show's panel at 450x800 or 360x900, and at 450x640 (the options' width either way).
    [Theory]
    [InlineData("team-q", 920)]
    [InlineData("team-q", 1190)]
    [InlineData("", 920)]
    [InlineData("", 1190)]
    public void TwoWrappedMessagesShowWholeAndNoRowIsDrawnCutAtTheListsEdge(string teamId, float width)
    {
        var (rig, strip) = Setup(teamId, width, QuizScreenTemplates.ChatStripHeight);
        using var _ = rig;
        // The messages go to whichever channel the strip opens on, so both the layout with a tab
        // bar and the one without are tested on visible rows.
        var channel = teamId.Length > 0 ? teamId : "global";
        var day = ZonedClock.Local(2026, 6, 16, 9);
        string[] wrapped =
        [
            "we go with B because the host said the river runs north of the old town, so it cannot be A or C",
            "B it is then, and keep the lifeline for the tenth question, it is the one that pays the jackpot",
        ];
        rig.Push(ChatScreenRig.From("cat", 1003, "short one", day + 1, to: channel));
        rig.Push(ChatScreenRig.From("dan", 1004, wrapped[0], day + 2, to: channel));
        rig.Push(ChatScreenRig.From("Zuvo Player 12345678", 1005, wrapped[1], day + 3, to: channel));
        rig.Host.Step(3);

        var cells = strip.messagesView!.ScrollRect!.VisibleObjects.OrderBy(v => v.index)
            .Select(v => v.obj!.GetComponent<VocoraInlineMessageCellView>()!).ToList();
        var list = strip.messagesView.GetComponent<RectTransform>()!.WindowRect;
        // The same 1 unit of slack as in WholeRows, but for any object's box and without asking
        // whether text fits inside it.
        bool Inside(GameObject o)
        {
            var r = o.GetOrAddRectTransform().WindowRect;
            return r.Y >= list.Y - 1 && r.YMax <= list.YMax + 1 && r.X >= list.X - 1 && r.XMax <= list.XMax + 1;
        }
        // Both newest rows wrap to two lines and are drawn whole, nick and text inside the list.
        Assert.All(cells[^2..], c =>
        {
            // The texts are long enough for two lines at both widths. A change of font size or
            // label width that gives one or three lines fails here before the geometry is judged.
            Assert.Equal(2, c.MessageLabel!.LineCount);
            Assert.True(Drawn(c) && Inside(c.GameObject) && Inside(c.NickLabel!.GameObject) && Inside(c.MessageLabel.GameObject), c.NickLabel!.Text);
        });
        Assert.Equal(["dan", "Zuvo Player 12345678"], cells[^2..].Select(c => c.NickLabel!.Text));
        // The list still follows the newest: it is the last row and ends at the list's bottom.
        Assert.Equal(list.YMax, cells[^1].GameObject.GetOrAddRectTransform().WindowRect.YMax, 2);
        // A row the list's edge cuts is not drawn at all.
        Assert.All(cells, c => Assert.True(!Drawn(c) || Inside(c.GameObject), c.NickLabel!.Text + " is drawn cut"));
        Assert.All(cells, c => Assert.True(c.NickLabel!.FontSize >= c.MessageLabel!.FontSize));
    }

    /// <summary>
    /// A cell is hidden by a CanvasGroup with alpha 0 while it stays realised. A cell with no
    /// CanvasGroup does not match the pattern either, so it counts as drawn.
    /// </summary>
    private static bool Drawn(VocoraInlineMessageCellView cell) => cell.GameObject.GetComponent<CanvasGroup>() is not { Alpha: 0 };
}
