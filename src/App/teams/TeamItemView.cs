using System.Globalization;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Teams;

/// <summary>One row of the my-teams list: the name, the member line and, for owners and admins, the pending-requests badge.</summary>
public sealed class TeamItemView : Component
{
    public Label? teamName;
    public Label? participantCount;
    public Label? requestsCount;
    public UIButton? teamSelectButton;
    public Team? data;

    public Action<Team>? OnItemClicked { get; set; }

    /// <summary>Set by the window; the cell never raises it.</summary>
    public Action<Team>? OnTeamsUpdate { get; set; }

    /// <summary>Set by the window; the cell never raises it.</summary>
    public Action? OnDefaultTeamUpdate { get; set; }

    /// <summary>"{0} member{1}": "s" only for more than one, so 0 reads "0 member".</summary>
    public static string MemberLine(int count) =>
        string.Format(CultureInfo.InvariantCulture, "{0} member{1}", count, count > 1 ? "s" : "");

    public void SetData(int index, Team team)
    {
        data = team;
        if (teamName != null) teamName.Text = team.TeamName;
        if (participantCount != null) participantCount.Text = MemberLine(team.MembersCount);
        if (requestsCount != null)
        {
            bool show = team.Requests > 0 && team.Role is TeamRole.OWNER or TeamRole.ADMIN;
            requestsCount.Text = team.Requests.ToString(CultureInfo.InvariantCulture);
            requestsCount.RectTransform.ParentRect?.GameObject.SetActive(show);
        }
    }

    public void ResetView()
    {
    }

    protected override void OnEnable() => teamSelectButton?.onClick?.AddListener(HandleClick);

    protected override void OnDisable() => teamSelectButton?.onClick?.RemoveListener(HandleClick);

    private void HandleClick(string _)
    {
        if (data != null) OnItemClicked?.Invoke(data);
    }
}
