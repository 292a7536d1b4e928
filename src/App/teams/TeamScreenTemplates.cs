using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>
/// The templates of the team screens, drawn in <see cref="ShellTheme"/>; object names follow the controllers' members
/// so tests find them by name. Team names are user text: drawn literally everywhere.
/// </summary>
public static partial class TeamScreenTemplates
{
    /// <summary>Every team screen template, in registration order.</summary>
    public static IEnumerable<UITemplate> All()
    {
        yield return Teams();
        yield return Join();
        yield return Members();
        yield return Actions();
        yield return CreateOrRename();
        yield return Invite();
        yield return Participation();
        yield return UserRequests();
        yield return AdminRequests();
    }

    /// <summary>"TeamsView": header with back, count line, the list or the empty state, and the three buttons at the bottom.</summary>
    public static ScreenTemplate<TeamsView> Teams() =>
        new ScreenTemplate<TeamsView>(Constants.View.VIEW_TEAMS_LIST)
            .Widgets((root, view) =>
            {
                WindowRoot(root);
                var back = ShellTheme.BackButton(root);
                ShellTheme.HeaderTitle(root, "Title", "My Teams", literal: true);
                var count = ShellTheme.StageBody(root, "teamsCountText", "", literal: true);
                count.RectTransform.TopBand(180, 70, 60, 60);
                var list = ScreenLayouts.List(root, 40, 40, 270, 440);
                list.RegisterTemplate(TeamsView.CellTemplate, TeamCell);
                var empty = ShellTheme.StageBody(root, "noRecordFound", "You have not joined any team yet.", literal: true);
                empty.RectTransform.Stretch(60, 60, 400, 600);
                var join = ShellTheme.PrimaryButton(root, "joinButton", "Join Team", literal: true);
                join.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(900, ShellTheme.ButtonHeight).At(0, 300);
                var create = ShellTheme.PrimaryButton(root, "createButton", "Create Team", literal: true);
                create.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(900, ShellTheme.ButtonHeight).At(0, 160);
                var requests = ShellTheme.SecondaryButton(root, "requestsInvitesButton", "Requests & Invites", literal: true);
                requests.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(900, ShellTheme.ButtonHeight).At(0, 20);
                var badge = Widgets.Image(requests.GameObject, "InvitesBadge", ShellTheme.Failure, ImageShape.Circle);
                badge.RectTransform.PinAt(1, 1).Sized(70, 70).At(-10, -10);
                badge.RaycastTarget = false;
                var invites = Widgets.Label(badge.GameObject, "teamInvitesCountText", "0", 34, Alignment.MiddleCenter, Color.White, literal: true);
                invites.RectTransform.Stretch();
                view.backButton = back;
                view.teamsCountText = count;
                view.scroller = list;
                view.noRecordFound = empty.GameObject;
                view.joinButton = join;
                view.createButton = create;
                view.requestsInvitesButton = requests;
                view.teamInvitesCountText = invites;
            });

    /// <summary>A "TeamItemView" row, 144 high: the whole row is its button.</summary>
    public static RectTransform TeamCell(GameObject parent)
    {
        // Built inactive so that the cell's enable hook, which binds the row button, runs once it is wired.
        var row = Widgets.Node(parent, "TeamItemView", active: false);
        var cell = row.GameObject.AddComponent<TeamItemView>();
        var button = UIButton.Create(row.GameObject, "teamSelectButton", "", background: ShellTheme.StageLight, literal: true);
        button.GetComponent<RectTransform>()!.Stretch(0, 0, 8, 8);
        var name = Widgets.Label(button.GameObject, "teamName", "", ShellTheme.BodySize, Alignment.MiddleLeft, Color.White, literal: true);
        // One line: a long name ends in "…" instead of wrapping into the member count below it.
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.RectTransform.Stretch(32, 300, 10, 60);
        var members = Widgets.Label(button.GameObject, "participantCount", "", 32, Alignment.MiddleLeft, ShellTheme.SurfaceMuted, literal: true);
        members.RectTransform.Stretch(32, 300, 70, 10);
        var badge = Widgets.Image(button.GameObject, "RequestsBadge", ShellTheme.Failure, ImageShape.Circle);
        badge.RectTransform.PinAt(1, 0.5f).Sized(70, 70).At(-40, 0);
        badge.RaycastTarget = false;
        var requests = Widgets.Label(badge.GameObject, "requestsCount", "", 34, Alignment.MiddleCenter, Color.White, literal: true);
        requests.RectTransform.Stretch();
        cell.teamName = name;
        cell.participantCount = members;
        cell.requestsCount = requests;
        cell.teamSelectButton = button;
        row.GameObject.SetActive(true);
        return row;
    }
}
