using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.App.Teams;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-teams</c>): once the frame exists it puts one owned team with
/// a pending request into the team table and opens the my-teams window on it. No server is asked.
/// </summary>
public sealed class TeamsSmokeScene : Component
{
    public const string Argument = "--smoke-teams";
    public const string TeamName = "Smoke Owls";

    private bool _opened;

    /// <summary>Leaves the splash out (nothing routes over the window) and adds the scene component to <paramref name="root"/>.</summary>
    public static void Attach(GameObject root, UISettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        root.AddComponent<TeamsSmokeScene>();
    }

    protected override void Update()
    {
        if (_opened || !UIFrame.HasInstance) return;
        _opened = true;
        // The team table follows the profile documents and refreshes through the callable functions.
        if (!ServiceProvider.IsRegistered<FirestoreService>()) ServiceProvider.Register<FirestoreService>();
        if (!ServiceProvider.IsRegistered<CloudFunctionsService>()) ServiceProvider.Register<CloudFunctionsService>();
        if (!ServiceProvider.IsRegistered<TeamsService>()) ServiceProvider.Register<TeamsService>();
        var teams = ServiceProvider.Require<TeamsService>();
        teams.Teams["smoke"] = new Team { TeamID = "smoke", TeamName = TeamName, MembersCount = 3, Requests = 1, Role = TeamRole.OWNER };
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_TEAMS_LIST);
    }
}
