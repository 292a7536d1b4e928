using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the in-show chat strip in a real window: once the frame and the show's services exist, it
/// covers the window with the stage, puts the strip where the show's panel holds it (its size and place), joins the
/// player to the team "Quizzers" for it, and fills both tabs with three messages each, the two newest wrapping to two
/// lines: the global tab first, then the team tab. After each tab has drawn, it writes the rows the list shows whole
/// (nick and text inside the list) to the file named after <see cref="Argument"/>, one "tab|nick|text" a line, and the
/// app quits. The scene counts frames from the moment the show's services exist, which a busy machine delays by
/// seconds: a run that never gets them is left to its --frames limit.
/// </summary>
public sealed class InlineChatSmokeScene : Component
{
    public const string Argument = "--smoke-inline-chat";
    public const string TeamId = "smoke-team";
    public const string TeamName = "Quizzers";

    /// <summary>The two newest messages of each tab, long enough to wrap to two lines in the strip.</summary>
    public static readonly string[] GlobalWrapped = ["who is ready? I kept every lifeline for the last one", "good luck everyone, and watch the clock on number ten"];

    /// <inheritdoc cref="GlobalWrapped"/>
    public static readonly string[] TeamWrapped = ["B it is, the host said the river runs north of there", "we go with B then, and keep the pass for question 9"];

    private string _path = "";
    private InlineChatView? _strip;
    private int _frames;
    private readonly StringBuilder _rows = new();

    /// <summary>Adds the scene to <paramref name="root"/>; it writes the whole rows to <paramref name="path"/>.</summary>
    public static void Attach(GameObject root, string path) => root.AddComponent<InlineChatSmokeScene>()._path = path;

    protected override void Update()
    {
        if (_strip == null)
        {
            Build();
            return;
        }
        switch (++_frames)
        {
            case 5:
                _strip.globalButton?.button?.Press();
                break;
            case 10:
                Add("global", 1, ("ann", "hello all"), ("bob", GlobalWrapped[0]), ("eve", GlobalWrapped[1]));
                break;
            case 30:
                Write("global");
                _strip.teamButton?.button?.Press();
                break;
            case 35:
                Add(TeamId, 10, ("cat", "I think it is B"), ("dan", TeamWrapped[0]), ("cat", TeamWrapped[1]));
                break;
            case 55:
                Write("team");
                File.WriteAllText(_path, _rows.ToString());
                Logger.Log("Smoke aid: inline chat rows written.");
                Application.Quit();
                break;
        }
    }

    private void Build()
    {
        if (!UIFrame.HasInstance || !ServiceProvider.IsRegistered<QuizService>() || !ServiceProvider.IsRegistered<TeamsService>()) return;
        var quiz = ServiceProvider.Require<QuizService>();
        var teams = ServiceProvider.Require<TeamsService>();
        if (quiz.Cache == null) quiz.Initialize();
        quiz.Cache!.TeamId = TeamId;
        teams.Teams[TeamId] = new Team { TeamID = TeamId, TeamName = TeamName, MembersCount = 4, Role = TeamRole.MEMBER };
        var root = UIFrame.Instance.GameObject;
        var cover = ScreenLayouts.Stage(Widgets.Node(root, "InlineChatSmoke").Stretch().GameObject);
        cover.RaycastTarget = true;
        var holder = Widgets.Image(cover.GameObject, "chatView", ShellTheme.Overlay, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        QuizScreenTemplates.PlaceChatStrip(holder.RectTransform);
        holder.RaycastTarget = false;
        _strip = ChatScreenTemplates.InlineChat(holder.GameObject);
        _strip.GameObject.SetActive(true);
    }

    private void Add(string channel, long firstId, params (string Nick, string Text)[] messages)
    {
        var created = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var i = 0; i < messages.Length; i++)
        {
            var (nick, text) = messages[i];
            var model = new VocoraMessageCellModel(firstId + i, nick, nick, channel, text, null, null, created + i)
            {
                DeliveryState = VocoraChatCellDeliveryState.Published,
            };
            _strip!.messagesView?.AddMessage(model);
        }
    }

    // A row is whole when its nick and its text lie inside the list and the text takes no more than its box.
    private void Write(string tab)
    {
        var list = _strip!.messagesView!.GetComponent<RectTransform>()!.WindowRect;
        bool Whole(Label? label)
        {
            if (label == null || label.Text.Length == 0 || !label.GameObject.ActiveInHierarchy) return false;
            var r = label.RectTransform.WindowRect;
            return r.Y >= list.Y - 1 && r.YMax <= list.YMax + 1 && r.X >= list.X - 1 && r.XMax <= list.XMax + 1
                && label.PreferredHeight <= label.RectTransform.Size.Y + 2;
        }
        foreach (var (_, obj) in _strip.messagesView.ScrollRect!.VisibleObjects.OrderBy(v => v.index).Select(v => (v.index, v.obj)))
        {
            var cell = obj?.GetComponent<VocoraInlineMessageCellView>();
            // A row the list's edge cuts is not drawn.
            if (cell == null || cell.GameObject.GetComponent<CanvasGroup>() is { Alpha: 0 } || !Whole(cell.NickLabel) || !Whole(cell.MessageLabel)) continue;
            _rows.Append(CultureInfo.InvariantCulture, $"{tab}|{cell.NickLabel!.Text}|{cell.MessageLabel!.Text}\n");
        }
    }
}
