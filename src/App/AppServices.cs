namespace TenvoraZuvo.App;

/// <summary>
/// The app's services, registered in the order of <see cref="ServiceOrders.Registration"/> once the splash's dependency
/// check passes, each one's seams right after it (<see cref="AppComposition.RegisterSeams"/>), then handed their
/// collaborators by <see cref="AppComposition.ComposeServices"/>. The splash's template hands <see cref="Register"/> to the splash.
/// Main thread only.
/// </summary>
public static class AppServices
{
    public static void Register()
    {
        foreach (var row in ServiceOrders.Registration)
        {
            row.Register();
            // Before the next service's hooks run, so that they already find its seams.
            AppComposition.RegisterSeams();
        }
        AppComposition.ComposeServices();
    }
}
