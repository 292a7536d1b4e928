using System.Net.Http.Json;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Backend;
using TenvoraZuvo.Wire;
using TenvoraZuvo.Wire.Functions;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Standings;

namespace TenvoraZuvo.Dev.Smoke;

/// <summary>
/// A developer scene for the window smoke test (<c>--smoke-standings WINDOW</c>, with development routes on): without
/// the splash, it signs in a development user, fills the standings with 200 made-up players, gives the user a show
/// prize of 2,500 and a referral reward of 30,000, starts the services these screens use and opens the window
/// ("LeaderboardView" unless another is named) once the user's own standings are in; once the window shows its rows
/// (the leaderboard its podium, rows and the user's own row; the wallet both rewards) and has settled, it saves
/// <see cref="PictureFileName"/> in the data folder and quits.
/// </summary>
public sealed class StandingsSmokeScene : Component
{
    public const string Argument = "--smoke-standings";
    public const string DevUser = "smoke-standings";
    public const string ShownName = "SmokeYou";

    /// <summary>The picture the scene saves in the data folder.</summary>
    public const string PictureFileName = "standings.png";

    /// <summary>The line the scene logs once its picture is saved.</summary>
    public const string SavedLine = "Standings smoke: the window's rows were in place in the saved picture.";

    /// <summary>The rewards the scene gives the user, each a row of the wallet.</summary>
    public const int GivenRewards = 2;

    private string _window = Constants.View.VIEW_LEADERBOARD;
    private SettledPicture? _picture;
    private bool _started;
    private bool _opened;

    /// <summary>Attaches the scene; it opens <paramref name="window"/>, or "LeaderboardView" when null.</summary>
    public static void Attach(GameObject root, UISettings settings, string? window)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.ScreensToRegister.RemoveAll(t => t.Name == Constants.View.VIEW_SPLASH);
        var scene = new GameObject("StandingsSmoke", root).AddComponent<StandingsSmokeScene>();
        if (window != null) scene._window = window;
    }

    protected override void Start() => _ = RunAsync();

    protected override void Update()
    {
        if (_picture is { } picture)
        {
            picture.Step(Filled());
            return;
        }
        if (!_started || _opened || !UIFrame.HasInstance) return;
        if (ServiceProvider.Require<LeaderboardService>().MyRankingData.IsLoading()) return;
        if (ServiceProvider.Require<UserService>().UserName != ShownName) return;
        _opened = true;
        _picture = SettledPicture.InDataFolder(PictureFileName, SavedLine);
        UIFrame.Instance.OpenWindow(_window);
    }

    // The window the scene opened shows what the back end filled it with.
    private static bool Filled() => UIFrame.Instance.WindowLayer?.CurrentWindow switch
    {
        LeaderboardView { IsVisible: true } board => board.playersData.Count > 0 && board.myRank is { ActiveInHierarchy: true }
            && board.scroller is { } rows && rows.VisibleViews.Count > 0,
        RewardsView { IsVisible: true } wallet => wallet.rewardsData.Count >= GivenRewards && wallet.scroller is { } rows && rows.VisibleViews.Count >= GivenRewards,
        _ => false,
    };

    private async Task RunAsync()
    {
        try
        {
            if (!await BackendConnection.Ready || BackendConnection.BaseUrl is not { } url || BackendApp.DefaultInstance is null)
            {
                Logger.LogEngineWarning("Standings smoke scene: no back end.");
                return;
            }
            using var http = new HttpClient { BaseAddress = url };
            if (BackendConnection.DevKey is { } key) http.DefaultRequestHeaders.Add(WireRoutes.DevKeyHeader, key);
            var (userId, failure) = await DevUserSignIn.SignInAsync(DevUser);
            if (userId is null)
            {
                Logger.LogEngineWarning("Standings smoke scene: " + failure + ".");
                return;
            }
            await PostAsync<Dictionary<string, object?>>(http, WireRoutes.Dev + RewardDevCalls.FillStandings, new RewardDevCalls.FillStandingsRequest(200));
            await PostAsync<Dictionary<string, object?>>(http, WireRoutes.Dev + RewardDevCalls.CreateReward, new RewardDevCalls.CreateRewardRequest(userId, 2500, 0, "smoke-show"));
            await PostAsync<Dictionary<string, object?>>(http, WireRoutes.Dev + RewardDevCalls.CreateReward, new Dictionary<string, object> { [RewardDevCalls.UserId] = userId, [RewardDevCalls.Daily] = 30000, [RewardDevCalls.Power] = 0 });
            MainThread.Post(() => StartServices(userId));
        }
        catch (Exception e) when (e is HttpRequestException or AuthException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Logger.LogEngineWarning("Standings smoke scene: the set-up failed (" + e.GetType().Name + ").");
        }
    }

    private static async Task<T> PostAsync<T>(HttpClient http, string route, object body)
    {
        var response = await http.PostAsJsonAsync(route.TrimStart('/'), body, AuthWire.JsonOptions);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<T>(AuthWire.JsonOptions) ?? throw new InvalidOperationException("empty answer");
    }

    private void StartServices(string userId)
    {
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<StorageService>();
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Require<FirestoreService>().Initialize(userId);
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<UserService>();
        var users = ServiceProvider.Require<UserService>();
        users.UserId = userId;
        // The profile's snapshot brings the nick and avatar back, as after a sign-in.
        users.UpdateProfile(ShownName, "http://myUrl/05", null);
        ServiceProvider.Register<RewardsService>();
        ServiceProvider.Register<LeaderboardService>();
        ServiceProvider.Require<LeaderboardService>().UpdateMyStandingsData();
        _started = true;
    }
}
