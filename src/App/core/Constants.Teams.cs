/*
 * Adds the ids of the team screens to the shared Constants.View class; the partial modifier on
 * both class levels lets this declaration join the others, so it has to stay on both.
 */
namespace TenvoraZuvo.App.Core;

public static partial class Constants
{
    public static partial class View
    {
        // The screens of teams.
        public const string VIEW_TEAMS_LIST = "TeamsView";
        public const string VIEW_TEAM_JOIN = "TeamJoinView";
        public const string VIEW_TEAM_MEMBERS = "TeamMembersView";
        public const string VIEW_TEAM_INVITE = "TeamInviteView";
        public const string VIEW_CREATE_RENAME_TEAM = "CreateOrRenameTeamView";
        public const string VIEW_USER_REQUESTS = "UserRequestsView";
        public const string VIEW_ADMIN_REQUESTS = "AdminRequestsView";
        public const string VIEW_TEAM_ACTIONS = "TeamActionsView";
    }
}
