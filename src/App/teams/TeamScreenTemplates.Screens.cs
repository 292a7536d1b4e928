/*
 * Builds the widget trees of the team windows, popups and bottom cards, and of the rows in their
 * lists. Each public template method returns a ScreenTemplate whose Widgets callback creates the
 * widgets under the root and then hands them to the view's fields. List rows come from separate
 * cell methods, registered on the list under a template name. A cell method starts with an
 * inactive row, adds the cell component, assigns its widgets and activates the row last. The
 * private helpers hold the shared layout, so the insets and widths in them and in their callers
 * depend on each other.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire.Functions;

namespace TenvoraZuvo.App.Teams;

public static partial class TeamScreenTemplates
{
    private static UIButton Back(GameObject root) => ShellTheme.BackButton(root);

    /// <summary>
    /// A team window's root and backdrop. The windows open under the tab bar panel, so their content keeps clear of the
    /// bar's band while the backdrop still fills the whole screen.
    /// </summary>
    internal static void WindowRoot(GameObject root)
    {
        // The root ends one tab bar height above the bottom, and the negative offset below
        // stretches only the backdrop down by the same amount. Both must use the same constant, or
        // the backdrop would no longer end level with the screen.
        root.GetOrAddRectTransform().Stretch(bottom: ShellTheme.TabBarHeight);
        var stage = Widgets.Image(root, "Stage", ShellTheme.Stage).RectTransform.Stretch();
        stage.OffsetMin = new(0, -ShellTheme.TabBarHeight);
    }

    // The row pictures' left edge: the picture (104 wide) ends before the text, which starts at 160.
    private const float AvatarLeft = 28;

    // A team window's header: its title, then the back button.
    private static UIButton Header(GameObject root, string title)
    {
        // The backdrop is created before the title and the back button, so it comes first among
        // the root's children.
        WindowRoot(root);
        ShellTheme.HeaderTitle(root, "Title", title, literal: true);
        return Back(root);
    }

    /// <summary>
    /// A single-line label that starts empty, cuts long text with an ellipsis and takes white when
    /// no color is given. Text that must wrap, such as the message of a request cell, is built
    /// without this helper.
    /// </summary>
    private static Label Text(GameObject parent, string name, float size = ShellTheme.BodySize, Alignment alignment = Alignment.MiddleLeft, Color? color = null)
    {
        var label = Widgets.Label(parent, name, "", size, alignment, color ?? Color.White, literal: true);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// The right argument is the gap between the button's right edge and the parent's, which is why
    /// it is negated below. With right 30 and width 240 the button covers 30 to 270 from the right
    /// edge.
    /// </summary>
    private static UIButton SmallButton(GameObject parent, string name, string caption, bool primary, float right, float width = 200)
    {
        var button = primary ? ShellTheme.PrimaryButton(parent, name, caption, literal: true) : ShellTheme.SecondaryButton(parent, name, caption, literal: true);
        button.Text.FontSize = 32;
        button.GetComponent<RectTransform>()!.PinAt(1, 0.5f).Sized(width, 90).At(-right, 0);
        return button;
    }

    private static UIButton RowButton(GameObject row, string name = "cellButton")
    {
        var button = UIButton.Create(row, name, "", background: ShellTheme.StageLight, literal: true);
        // Leaves 8 units free above and below, so the backgrounds of two neighboring rows stay at
        // least 16 apart.
        button.GetComponent<RectTransform>()!.Stretch(0, 0, 8, 8);
        return button;
    }

    // A row's picture at its left edge.
    private static AvatarView RowAvatar(UIButton button)
    {
        var avatar = AvatarTemplates.Avatar(button.GameObject, "avatarView", 104);
        // The picture covers 28 to 132, which leaves 28 before the text. A row with a picture must
        // therefore start its text at 160, while a row without one uses 32.
        avatar.GetComponent<RectTransform>()!.PinAt(0, 0.5f).At(AvatarLeft, 0);
        return avatar;
    }

    // A row's one-line name, from its left inset to clear of the buttons at the right.
    private static Label RowName(UIButton button, string name, float left)
    {
        var label = Text(button.GameObject, name);
        // The right inset of 300 clears a button or status that is 240 wide and 30 from the edge,
        // as that ends at 270. A wider element at the right needs this number raised too.
        label.RectTransform.Stretch(left, 300, 10, 10);
        return label;
    }

    // A row's status at its right edge, where its button stands while it has none.
    private static Label RowStatus(UIButton button)
    {
        var status = Text(button.GameObject, "statusText", 34, Alignment.MiddleRight, ShellTheme.Accent);
        // Same width and edge gap as the request and invite buttons, so the status and the button
        // cover the same spot and only one of them should be visible in a row.
        status.RectTransform.PinAt(1, 0.5f).Sized(240, 90).At(-30, 0);
        return status;
    }

    /// <summary>
    /// Body shared by the team search and the player search. It returns its parts because the two
    /// views are different types and each template assigns them to its own fields.
    /// </summary>
    private static (InputField Input, Label Count, RecyclingList List, GameObject Empty) SearchBody(GameObject root, string placeholder, string emptyText)
    {
        var input = Widgets.InputField(root, "searchInput", placeholder);
        // The team name limit applies to both searches, so it also caps the text of the player
        // search.
        input.CharacterLimit = TeamCalls.MaxTeamNameLength;
        input.GetComponent<RectTransform>()!.TopBand(180, 100, 60, 60);
        var count = Text(root, "searchCountText", 34, Alignment.MiddleLeft, ShellTheme.SurfaceMuted);
        count.RectTransform.TopBand(300, 60, 60, 60);
        var list = ScreenLayouts.List(root, 40, 40, 380, 40);
        var empty = ShellTheme.StageBody(root, "emptyState", emptyText, literal: true);
        empty.Color = ShellTheme.SurfaceMuted;
        empty.RectTransform.Stretch(60, 60, 500, 600);
        // The empty text is a sibling of the list and lies within the same area. It starts hidden,
        // and the view gets its GameObject to switch it on.
        empty.GameObject.SetActive(false);
        return (input, count, list, empty.GameObject);
    }

    // Cells are built inactive so their enable hooks, which bind their buttons, run once they are wired.
    private static (RectTransform Row, GameObject Holder) CellRow(GameObject parent, string name)
    {
        // The caller gets the row inactive and has to activate it once its fields are set. A cell
        // method that leaves that out returns a row that never shows.
        var row = Widgets.Node(parent, name, active: false);
        return (row, row.GameObject);
    }

    /// <summary>"TeamJoinView": back, the search field, the count line, the results or the empty state.</summary>
    public static ScreenTemplate<TeamJoinView> Join() =>
        new ScreenTemplate<TeamJoinView>(Constants.View.VIEW_TEAM_JOIN)
            .WithProperties(() => new TeamJoinProperties())
            .Widgets((root, view) =>
            {
                view.backButton = Header(root, "Join Team");
                var (input, count, list, empty) = SearchBody(root, "Search team by name", "No team found.");
                // Passes the method itself and not a finished row, so the list can build further
                // rows of this kind when it needs them.
                list.RegisterTemplate(TeamJoinView.CellTemplate, JoinCell);
                view.searchInput = input;
                view.searchCountText = count;
                view.scroller = list;
                view.emptyState = empty;
            });

    /// <summary>A "TeamJoinItemView" row: the name, and the request button or the status.</summary>
    public static RectTransform JoinCell(GameObject parent)
    {
        var (row, go) = CellRow(parent, "TeamJoinItemView");
        var cell = go.AddComponent<TeamJoinItemView>();
        var button = RowButton(go);
        // There is no picture in this row, so the name starts at 32.
        var name = RowName(button, "teamName", 32);
        var request = SmallButton(button.GameObject, "requestButton", "Request", true, 30, 240);
        var status = RowStatus(button);
        cell.teamName = name;
        cell.statusText = status;
        cell.requestButton = request;
        cell.cellButton = button;
        go.SetActive(true);
        return row;
    }

    /// <summary>"TeamMembersView": header with the name and count, the invite and requests buttons, the members, the share area and the footers.</summary>
    public static ScreenTemplate<TeamMembersView> Members() =>
        new ScreenTemplate<TeamMembersView>(Constants.View.VIEW_TEAM_MEMBERS)
            .WithProperties(() => new TeamMembersProperties(new Team(), TeamRole.NONE))
            .Widgets((root, view) =>
            {
                // Does the work of Header by hand, because here the title is the team's name and
                // the view must keep the label to fill it in.
                WindowRoot(root);
                view.backButton = Back(root);
                var name = ShellTheme.HeaderTitle(root, "teamName", "", literal: true);
                var count = Text(root, "participantCount", 34, Alignment.MiddleCenter, ShellTheme.SurfaceMuted);
                count.RectTransform.TopBand(150, 60, 280, 280);
                var actions = ShellTheme.SecondaryButton(root, "actionsButton", "...", literal: true);
                // Pinned to the top right corner, so negative offsets move it inward: it covers 40
                // to 200 from the right and 40 to 150 from the top.
                actions.GetComponent<RectTransform>()!.PinAt(1, 1).Sized(160, 110).At(-40, -40);
                var invite = ShellTheme.PrimaryButton(root, "inviteMembersButton", "Invite", literal: true);
                // Invite and Requests stand side by side from 230 to 340 below the top, and the
                // list starts at 370. Each takes 480 plus a margin of 40, so the two need a root
                // at least 1040 wide to stay apart.
                invite.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(480, 110).At(40, -230);
                var requests = ShellTheme.SecondaryButton(root, "requestsInvitesButton", "Requests", literal: true);
                requests.GetComponent<RectTransform>()!.PinAt(1, 1).Sized(480, 110).At(-40, -230);
                var badge = Widgets.Image(requests.GameObject, "PendingBadge", ShellTheme.Failure, ImageShape.Circle);
                badge.RectTransform.PinAt(1, 1).Sized(70, 70).At(-10, -10);
                // A tap on the badge must reach the Requests button under it, so the badge image
                // takes no taps itself.
                badge.RaycastTarget = false;
                // The count label is created inside the badge, so switching the badge on or off
                // takes the number with it.
                badge.GameObject.SetActive(false);
                var pending = Widgets.Label(badge.GameObject, "pendingRequestCount", "0", 34, Alignment.MiddleCenter, Color.White, literal: true);
                pending.RectTransform.Stretch();
                // The bottom inset of 330 keeps the list above all three bottom areas: the share
                // card ends at 30 + 270 = 300, and the two footers end at 60 + 200 = 260.
                var list = ScreenLayouts.List(root, 40, 40, 370, 330);
                list.RegisterTemplate(TeamMembersView.CellTemplate, MemberCell);

                // The share card and the two footers below use the same strip at the bottom of the
                // window. They would overlap if shown together, so the view gets each container
                // and has to choose between them.
                var share = Widgets.Image(root, "shareContainer", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                share.RectTransform.PinAt(0.5f, 0).Sized(1000, 270).At(0, 30);
                var shareName = Text(share.GameObject, "shareTeamName", ShellTheme.BodySize, Alignment.MiddleCenter);
                shareName.RectTransform.TopBand(20, 80, 30, 30);
                var copy = ShellTheme.SecondaryButton(share.GameObject, "copyButton", "Copy", literal: true);
                // In the card of 1000, Copy covers 30 to 470 and Share 530 to 970, which leaves 60
                // between them.
                copy.GetComponent<RectTransform>()!.PinAt(0, 0).Sized(440, ShellTheme.ButtonHeight).At(30, 30);
                var shareButton = ShellTheme.PrimaryButton(share.GameObject, "shareButton", "Share", literal: true);
                shareButton.GetComponent<RectTransform>()!.PinAt(1, 0).Sized(440, ShellTheme.ButtonHeight).At(-30, 30);

                var requestFooter = Widgets.Node(root, "requestContainer");
                requestFooter.PinAt(0.5f, 0).Sized(1000, 200).At(0, 60);
                var request = ShellTheme.PrimaryButton(requestFooter.GameObject, "requestButton", "Request to Join", literal: true);
                // The button fills the container's width except for nothing at the sides, and the
                // vertical insets of 40 and 36 leave it 124 of the 200 units of height.
                request.GetComponent<RectTransform>()!.Stretch(0, 0, 40, 36);

                var invited = Widgets.Node(root, "invitedContainer");
                invited.PinAt(0.5f, 0).Sized(1000, 200).At(0, 60);
                var reject = ShellTheme.SecondaryButton(invited.GameObject, "rejectInviteButton", "Reject", literal: true);
                // The two buttons touch the outer edges of the container, and 1000 - 2 * 480
                // leaves 40 between them.
                reject.GetComponent<RectTransform>()!.PinAt(0, 0.5f).Sized(480, ShellTheme.ButtonHeight).At(0, 0);
                var accept = ShellTheme.PrimaryButton(invited.GameObject, "acceptInviteButton", "Accept", literal: true);
                accept.GetComponent<RectTransform>()!.PinAt(1, 0.5f).Sized(480, ShellTheme.ButtonHeight).At(0, 0);

                view.teamName = name;
                view.shareTeamName = shareName;
                view.participantCount = count;
                view.pendingRequestCount = pending;
                view.actionsButton = actions;
                view.inviteMembersButton = invite;
                view.requestsInvitesButton = requests;
                view.shareButton = shareButton;
                view.copyButton = copy;
                view.requestButton = request;
                view.acceptInviteButton = accept;
                view.rejectInviteButton = reject;
                // The containers are handed over as whole GameObjects, so hiding one hides its
                // buttons too.
                view.shareContainer = share.GameObject;
                view.requestContainer = requestFooter.GameObject;
                view.invitedContainer = invited.GameObject;
                view.scroller = list;
            });

    /// <summary>A "TeamMemberItemView" row: avatar, nick and role; the whole row is its button.</summary>
    public static RectTransform MemberCell(GameObject parent)
    {
        var (row, go) = CellRow(parent, "TeamMemberItemView");
        var cell = go.AddComponent<TeamMemberItemView>();
        var button = RowButton(go, "button");
        var avatar = RowAvatar(button);
        var name = RowName(button, "memberName", 160);
        var role = Text(button.GameObject, "role", 34, Alignment.MiddleRight, ShellTheme.Accent);
        // Covers 40 to 300 from the right edge, which is exactly the right inset of RowName. A
        // wider role label would run into the name.
        role.RectTransform.PinAt(1, 0.5f).Sized(260, 90).At(-40, 0);
        cell.avatarView = avatar;
        cell.memberName = name;
        cell.role = role;
        cell.button = button;
        go.SetActive(true);
        return row;
    }

    /// <summary>"TeamActionsView": a bottom card with edit, leave, delete and back.</summary>
    public static ScreenTemplate<TeamActionsView> Actions() =>
        new ScreenTemplate<TeamActionsView>(Constants.View.VIEW_TEAM_ACTIONS)
            .Widgets((root, view) =>
            {
                var card = ScreenLayouts.Sheet(root, ShellTheme.Surface, 1000, 620, bottom: 340);
                // The buttons stack and the card fits them, so a button the role hides leaves no gap.
                var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
                // With four buttons of height H the card becomes 40 + 40 + 3 * 20 + 4H high.
                // Hiding one takes away H and one gap of 20.
                stack.Padding = new Padding(60, 60, 40, 40);
                stack.Spacing = 20;
                // Keeps the buttons at their preferred height, so the group does not stretch them
                // to fill spare room in the card.
                stack.ChildForceExpandHeight = false;
                // The fitter takes the card's height from the stack, so the 620 given to the sheet
                // does not decide the final height.
                card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
                var edit = ShellTheme.PrimaryButton(card.GameObject, "editNameButton", "Edit", literal: true);
                // The layout group places the buttons, so they state a preferred height here and
                // are not pinned by hand as in the other templates.
                edit.GetComponent<RectTransform>()!.PreferSize(ShellTheme.ButtonHeight);
                var leave = ShellTheme.PrimaryButton(card.GameObject, "leaveButton", "Leave", literal: true);
                leave.GetComponent<RectTransform>()!.PreferSize(ShellTheme.ButtonHeight);
                var delete = ShellTheme.PrimaryButton(card.GameObject, "deleteButton", "Delete", literal: true);
                delete.Image.Color = ShellTheme.Failure;
                delete.GetComponent<RectTransform>()!.PreferSize(ShellTheme.ButtonHeight);
                var back = ShellTheme.SecondaryButton(card.GameObject, "backButton", "Cancel", literal: true);
                back.GetComponent<RectTransform>()!.PreferSize(ShellTheme.ButtonHeight);
                view.editNameButton = edit;
                view.leaveButton = leave;
                view.deleteButton = delete;
                view.backButton = back;
            });

    /// <summary>
    /// "CreateOrRenameTeamView": a card with the title, the name field and the primary button. The field takes the
    /// server's limit, counted as the server counts it: characters as the player sees them (an emoji, a flag or a joined
    /// family is one); the popup adds no check of its own.
    /// </summary>
    public static ScreenTemplate<CreateOrRenameTeamView> CreateOrRename() =>
        new ScreenTemplate<CreateOrRenameTeamView>(Constants.View.VIEW_CREATE_RENAME_TEAM)
            .WithProperties(() => new CreateOrRenameTeamProperties(""))
            .Widgets((root, view) =>
            {
                var (_, card) = ScreenLayouts.Popup(root, 900, 620);
                // Title and button start with the wording for creating, which matches the default
                // properties with their empty team id. The view receives both and can change the
                // wording for a rename.
                var title = ScreenLayouts.CardTitle(card, "titleText", "Create Team", literal: true);
                var field = UIInputField.Create(card.GameObject, "nameInput", "Team name", errorColor: ShellTheme.Failure);
                field.InputField.CharacterLimit = TeamCalls.MaxTeamNameLength;
                field.GetComponent<RectTransform>()!.TopBand(170, 150, 100, 100);
                var back = ShellTheme.SecondaryButton(card.GameObject, "backButton", "Cancel", literal: true);
                // In the card of 900, Cancel covers 60 to 420 and the primary button 480 to 840,
                // which leaves 60 between them.
                back.GetComponent<RectTransform>()!.PinAt(0, 0).Sized(360, ShellTheme.ButtonHeight).At(60, 60);
                var primary = ShellTheme.PrimaryButton(card.GameObject, "primaryButton", "Create", literal: true);
                primary.GetComponent<RectTransform>()!.PinAt(1, 0).Sized(360, ShellTheme.ButtonHeight).At(-60, 60);
                view.titleText = title;
                view.nameInput = field;
                view.backButton = back;
                view.primaryButton = primary;
            });

    /// <summary>"TeamInviteView": back, the nick search, the count line, the results or the empty state.</summary>
    public static ScreenTemplate<TeamInviteView> Invite() =>
        new ScreenTemplate<TeamInviteView>(Constants.View.VIEW_TEAM_INVITE)
            .WithProperties(() => new TeamInviteProperties("", null))
            .Widgets((root, view) =>
            {
                view.backButton = Header(root, "Invite Players");
                // Same body as the team search with other texts, so a layout change in SearchBody
                // moves both windows.
                var (input, count, list, empty) = SearchBody(root, "Search player by nick", "No player found.");
                list.RegisterTemplate(TeamInviteView.CellTemplate, InviteCell);
                view.searchInput = input;
                view.searchCountText = count;
                view.scroller = list;
                view.emptyState = empty;
            });

    /// <summary>A "TeamInviteItemView" row: avatar, nick, and the invite button or the status.</summary>
    public static RectTransform InviteCell(GameObject parent)
    {
        var (row, go) = CellRow(parent, "TeamInviteItemView");
        var cell = go.AddComponent<TeamInviteItemView>();
        var button = RowButton(go);
        var avatar = RowAvatar(button);
        var name = RowName(button, "userName", 160);
        // Shares its spot with the status created next: both are 240 wide and 30 from the right
        // edge. The cell gets both fields and picks the one to show.
        var invite = SmallButton(button.GameObject, "inviteButton", "Invite", true, 30, 240);
        var status = RowStatus(button);
        cell.avatarView = avatar;
        cell.userName = name;
        cell.statusText = status;
        cell.inviteButton = invite;
        cell.cellButton = button;
        go.SetActive(true);
        return row;
    }

    /// <summary>"TeamParticipationPanel": a bottom card with the joined teams, and the confirmation area with the default toggle.</summary>
    public static ScreenTemplate<TeamParticipationView> Participation() =>
        new ScreenTemplate<TeamParticipationView>(Constants.View.VIEW_PARTICIPATION_TEAMS)
            .Widgets((root, view) =>
            {
                var card = ScreenLayouts.Sheet(root, ShellTheme.Stage, 1000, 1100, bottom: 300);
                var title = ShellTheme.Title(card.GameObject, "Title", "Play with team", literal: true);
                title.Color = Color.White;
                title.RectTransform.TopBand(30, 90, 200, 200);
                var back = ShellTheme.SecondaryButton(card.GameObject, "backButton", "Back", literal: true);
                back.GetComponent<RectTransform>()!.PinAt(0, 1).Sized(180, 90).At(30, -30);
                // The list ends 330 above the card's bottom, and the confirmation area reaches 20
                // + 300 = 320, so 10 stay free. The list keeps that inset even while the area is
                // hidden.
                var list = ScreenLayouts.List(card.GameObject, 30, 30, 150, 330);
                list.RegisterTemplate(TeamParticipationView.CellTemplate, ParticipationCell);
                var confirmation = Widgets.Node(card.GameObject, "confirmationNode");
                confirmation.PinAt(0.5f, 0).Sized(940, 300).At(0, 20);
                var toggle = Widgets.Toggle(confirmation.GameObject, "defaultToggle", "Make it my default team");
                toggle.GetComponent<RectTransform>()!.TopBand(10, 90, 20, 20);
                // The label sits on the card's purple, so it takes the card's white ink like the title and the names.
                toggle.GameObject.FindChild("Label")!.GetComponent<Label>()!.Color = Color.White;
                var confirm = ShellTheme.PrimaryButton(confirmation.GameObject, "confirmButton", "Confirm", literal: true);
                // Covers the lower part of the area, from 20 up, while the toggle takes 10 to 100
                // below its top.
                confirm.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(700, ShellTheme.ButtonHeight).At(0, 20);
                confirmation.GameObject.SetActive(false);
                // The toggle is hidden on its own as well as through its parent. Showing the
                // confirmation area therefore brings up only the button, and the toggle needs its
                // own switch.
                toggle.GameObject.SetActive(false);
                view.backButton = back;
                view.confirmButton = confirm;
                view.confirmationNode = confirmation.GameObject;
                view.defaultToggle = toggle;
                view.scroller = list;
            });

    /// <summary>A "TeamParticipationItem" row, 112 high: the name, the tick and the default mark; the row is the button.</summary>
    public static RectTransform ParticipationCell(GameObject parent)
    {
        var (row, go) = CellRow(parent, "TeamParticipationItem");
        var cell = go.AddComponent<TeamParticipationItem>();
        var button = UIButton.Create(go, "button", "", background: ShellTheme.StageLight, literal: true);
        // Uses insets of 6 in place of RowButton's 8, so the button keeps 100 of the row's 112.
        button.GetComponent<RectTransform>()!.Stretch(0, 0, 6, 6);
        // The name starts a gap to the right of the tick (50 to 100), so the tick never touches its first letter.
        var name = Text(button.GameObject, "teamNameText");
        // The right inset of 260 clears the default mark, which covers 30 to 250 from the right
        // edge.
        name.RectTransform.Stretch(130, 260, 6, 6);
        var tick = Widgets.Image(button.GameObject, "tickImage", ShellTheme.Accent, ImageShape.Circle);
        tick.RectTransform.PinAt(0, 0.5f).Sized(50, 50).At(50, 0);
        tick.RaycastTarget = false;
        // Only the image is switched off, since the cell receives the image itself. The default
        // mark below is hidden by its GameObject, which is what the cell receives for it.
        tick.Enabled = false;
        var mark = Text(button.GameObject, "defaultText", 30, Alignment.MiddleRight, ShellTheme.Accent);
        // The text is set once here, because the cell gets no label for it, only the GameObject to
        // show or hide.
        mark.Text = "Default";
        mark.RectTransform.PinAt(1, 0.5f).Sized(220, 80).At(-30, 0);
        mark.GameObject.SetActive(false);
        cell.teamNameText = name;
        cell.tickImage = tick;
        cell.button = button;
        cell.defaultText = mark.GameObject;
        go.SetActive(true);
        return row;
    }

    /// <summary>
    /// Builds two tabs and returns them in the order they were passed, left then right. Neither is
    /// selected here: the window does that through FirstTab when it adds its listeners.
    /// </summary>
    private static (ButtonsToggleController Group, ButtonToggleController Left, ButtonToggleController Right) Tabs(GameObject root,
        string leftName, string leftCaption, string rightName, string rightCaption)
    {
        var bar = Widgets.Node(root, "btnController");
        // The bar covers 180 to 280 from the top, and the lists of both request windows start at
        // 310.
        bar.TopBand(180, 100, 60, 60);
        var left = ButtonToggleController.Create(bar.GameObject, leftName, leftCaption, literal: true);
        // Each tab is pinned by its outer edge to its side of the bar.
        left.GetComponent<RectTransform>()!.PinAt(0, 0.5f).Sized(470, 90).At(0, 0);
        var right = ButtonToggleController.Create(bar.GameObject, rightName, rightCaption, literal: true);
        right.GetComponent<RectTransform>()!.PinAt(1, 0.5f).Sized(470, 90).At(0, 0);
        var group = bar.GameObject.AddComponent<ButtonsToggleController>();
        // The group works on the toggles listed here. The windows compare its selected tab with
        // their invitesTab field, so the same two objects must be handed to the view.
        group.toggles = [left, right];
        return (group, left, right);
    }

    /// <summary>
    /// Both request windows create two of these in the same place, so both must start hidden and
    /// the window shows the one that fits its tab.
    /// </summary>
    private static GameObject EmptyState(GameObject root, string name, string text)
    {
        var label = ShellTheme.Body(root, name, text, literal: true);
        label.Color = ShellTheme.SurfaceMuted;
        label.RectTransform.Stretch(60, 60, 500, 600);
        label.GameObject.SetActive(false);
        return label.GameObject;
    }

    /// <summary>"UserRequestsView": the invitations and requests tabs over one list with two cell kinds.</summary>
    public static ScreenTemplate<UserRequestsView> UserRequests() =>
        new ScreenTemplate<UserRequestsView>(Constants.View.VIEW_USER_REQUESTS)
            .Widgets((root, view) =>
            {
                view.backButton = Header(root, "Requests & Invites");
                var (group, invites, requests) = Tabs(root, "invitesTab", "Invitations", "requestsTab", "My Requests");
                var list = ScreenLayouts.List(root, 40, 40, 310, 40);
                // The name must be the one the view passes to Dequeue. The two flags, received and
                // avatar, must fit the cell type, as nothing derives them from it.
                list.RegisterTemplate(UserRequestsView.ReceivedTemplate, p => RequestCell<TeamInviteReceivedItemView>(p, "TeamInviteReceivedItemView", true, false));
                list.RegisterTemplate(UserRequestsView.SentTemplate, p => RequestCell<TeamInviteSentItemView>(p, "TeamInviteSentItemView", false, false));
                view.btnController = group;
                view.invitesTab = invites;
                view.requestsTab = requests;
                view.scroller = list;
                // Received means invitations here and join requests in the team's window.
                // EmptyStateOf makes that choice from InvitesAreReceived, so text and field have
                // to agree with it.
                view.receivedEmptyState = EmptyState(root, "receivedEmptyState", "No invitations.");
                view.sentEmptyState = EmptyState(root, "sentEmptyState", "No requests sent.");
            });

    /// <summary>"AdminRequestsView": the join requests and invitations tabs of one team over one list with two cell kinds.</summary>
    public static ScreenTemplate<AdminRequestsView> AdminRequests() =>
        new ScreenTemplate<AdminRequestsView>(Constants.View.VIEW_ADMIN_REQUESTS)
            .WithProperties(() => new TeamDataPropertiesAdmin())
            .Widgets((root, view) =>
            {
                view.backButton = Header(root, "Team Requests");
                // The order is the reverse of the user's window. Both tabs have the same type, so
                // swapping the names on the left would still compile but would give each list the
                // other tab's rows.
                var (group, requests, invites) = Tabs(root, "requestsTab", "Join Requests", "invitesTab", "Invited");
                var list = ScreenLayouts.List(root, 40, 40, 310, 40);
                list.RegisterTemplate(AdminRequestsView.ReceivedTemplate, AdminRequestCell);
                list.RegisterTemplate(AdminRequestsView.SentTemplate, p => RequestCell<TeamRequestSentItemView>(p, "TeamRequestSentItemView", false, true));
                view.btnController = group;
                view.requestsTab = requests;
                view.invitesTab = invites;
                view.scroller = list;
                view.receivedEmptyState = EmptyState(root, "receivedEmptyState", "No join requests.");
                view.sentEmptyState = EmptyState(root, "sentEmptyState", "No invitations sent.");
            });

    /// <summary>A request cell, 144 high: the message, then accept and reject (received) or withdraw (sent); the row is the cell button.</summary>
    /// <summary>A join request to the team: the asker's picture, the message, accept and reject.</summary>
    public static RectTransform AdminRequestCell(GameObject parent) =>
        RequestCell<TeamRequestReceivedItemView>(parent, "TeamRequestReceivedItemView", true, true);

    /// <summary>
    /// One builder for the four request cells. The constraint to TeamRequestCell lets it fill the
    /// shared fields, received picks the buttons, and avatar decides whether there is a picture and
    /// where the message starts.
    /// </summary>
    private static RectTransform RequestCell<TCell>(GameObject parent, string name, bool received, bool avatar) where TCell : TeamRequestCell, new()
    {
        var (row, go) = CellRow(parent, name);
        var cell = go.AddComponent<TCell>();
        var button = RowButton(go);
        float left = 32;
        if (avatar)
        {
            var picture = RowAvatar(button);
            // The avatarView field is declared on these two cell types and not on their base
            // class, so each type is tested separately.
            if (cell is TeamRequestReceivedItemView r) r.avatarView = picture;
            if (cell is TeamRequestSentItemView s) s.avatarView = picture;
            left = 160;
        }
        var message = Widgets.Label(button.GameObject, "messageText", "", 32, Alignment.MiddleLeft, Color.White, literal: true);
        // The message is a whole sentence with a name in it, so it wraps, unlike the single-line
        // labels made by Text.
        message.WordWrap = true;
        // The right inset follows the buttons: Accept ends at 220 + 190 = 410, so 430 leaves 20,
        // and Withdraw ends at 20 + 220 = 240, so 250 leaves 10.
        message.RectTransform.Stretch(left, received ? 430 : 250, 8, 8);
        if (received)
        {
            cell.AcceptButton = SmallButton(button.GameObject, "acceptButton", "Accept", true, 220, 190);
            // Reject covers 20 to 210 from the right edge and Accept 220 to 410, so 10 stay free
            // between them.
            cell.RejectButton = SmallButton(button.GameObject, "rejectButton", "Reject", false, 20, 190);
        }
        else
        {
            // The buttons a cell does not have stay null, which the null checks in the cell's
            // OnEnable allow for.
            cell.WithdrawButton = SmallButton(button.GameObject, "withdrawButton", "Withdraw", false, 20, 220);
        }
        cell.messageText = message;
        cell.cellButton = button;
        // Must stay after the assignments above. OnEnable reads the button fields once when the
        // row becomes active, so a button assigned later would have no click handler until the
        // cell is enabled again.
        go.SetActive(true);
        return row;
    }
}
