#pragma warning disable CA1822 // Screen look-ups read the frame, but tests reach them through the host.
using System.Collections;
using TenvoraZuvo.App;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Accounts;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Teams;

/// <summary>
/// The team screens as the app runs them, signed in to the shared back end: the user service host's services, the
/// teams service following the real profile listener, and a frame with every team screen, the two-button alert and a
/// profile popup that records its requests. Toasts land in <see cref="Toasts"/>.
/// </summary>
public sealed class TeamScreensHost : IDisposable
{
    private readonly Action<ToastType, string> _onToast;
    private readonly string _tag = Guid.NewGuid().ToString("N")[..6];

    public TeamScreensHost(BackendFixture fixture)
    {
        RecordingProfilePopup.Opened.Clear();
        User = new UserServiceHost(fixture, [.. TeamScreenTemplates.All(), RecordingProfilePopup.Template(), ShellOverlayTemplates.TwoButtonAlert()]);
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        Teams = ServiceProvider.Get<TeamsService>()!;
        Teams.QuizStates = User.Quiz;
        User.Quiz.CurrentState = QuizState.UNKNOWN;
        _onToast = (type, text) => Toasts.Add(type + " " + text);
        Signals.Get<ShowToastSignal>().AddListener(_onToast);
        User.SignIn();
        User.Functions.MergeProfile(new Dictionary<string, object?> { ["displayNick"] = _tag + "Me", ["avatar"] = "" });
    }

    public UserServiceHost User { get; }

    public TeamsService Teams { get; }

    public string UserId => User.UserId;

    public string Tag => _tag;

    public List<string> Toasts { get; } = new();

    public HeadlessHost Host => User.Functions.App.Host;

    public static UIFrame Frame => UIFrame.Instance;

    /// <summary>A new player with a profile and the nick of the host's tag + <paramref name="nick"/> (a prefix of this test's own).</summary>
    public string NewUser(string nick)
    {
        var id = "tm-" + Guid.NewGuid().ToString("N")[..12];
        User.Functions.Documents.Set("userProfiles/" + id, new Dictionary<string, object?> { ["displayNick"] = _tag + nick, ["avatar"] = "" });
        return id;
    }

    /// <summary>A team made through the real function by <paramref name="ownerId"/> (null: the signed-in user); its id.</summary>
    public string CreateTeam(string? ownerId, string name)
    {
        var reply = User.Functions.CallAs(ownerId ?? UserId, "teamCreate", name);
        return (string)((IDictionary)reply!)["teamId"]!;
    }

    public object? Call(string userId, string name, object? data) => User.Functions.CallAs(userId, name, data);

    /// <summary>Invites <paramref name="userId"/> as <paramref name="byId"/>.</summary>
    public void Invite(string byId, string teamId, string userId) =>
        Call(byId, "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = teamId, ["targetUserId"] = userId });

    public void AskToJoin(string userId, string teamId) => Call(userId, "teamAddParticipant", new Dictionary<string, object?> { ["teamId"] = teamId });

    public void Accept(string byId, string teamId, string userId, string role = "MEMBER") =>
        Call(byId, "teamChangeRole", new Dictionary<string, object?> { ["teamId"] = teamId, ["role"] = role, ["targetUserId"] = userId });

    /// <summary>Runs frames until the team table holds the team with that role.</summary>
    public void AwaitRole(string teamId, TeamRole role) =>
        StepUntil(() => Teams.Teams.TryGetValue(teamId, out var t) && t.Role == role, "team " + teamId + " as " + role);

    public void StepUntil(Func<bool> condition, string what) => User.Functions.App.StepUntil(condition, what);

    public void Settle() => Host.StepSeconds(0.5);

    public IUIScreenController Screen(string id) =>
        Frame.WindowLayer!.ScreensById.TryGetValue(id, out var w) ? w
        : Frame.PopupLayer!.ScreensById.TryGetValue(id, out var p) ? p
        : Frame.PanelLayer!.ScreensById[id];

    public T View<T>(string id) where T : class => (T)Screen(id);

    public GameObject Root(string id) => ((Component)Screen(id)).GameObject;

    public bool Visible(string id) => Screen(id).IsVisible;

    /// <summary>Presses the button named <paramref name="name"/> under <paramref name="root"/>, as a tap would.</summary>
    public static void Tap(GameObject root, string name) => UiTestKit.Find<Button>(root, name).Press();

    public static string Text(GameObject root, string name) => UiTestKit.Find<Label>(root, name).Text;

    public static bool Shown(GameObject root, string name) => UiTestKit.Find(root, name).ActiveInHierarchy;

    /// <summary>The texts of <paramref name="label"/> in the shown cells "Cell 0", "Cell 1", …, in order.</summary>
    public static List<string> Column(GameObject root, string label)
    {
        var list = UiTestKit.Find<RecyclingList>(root, "scroller");
        if (!list.GameObject.ActiveInHierarchy) return [];
        return list.VisibleViews.OrderBy(v => v.Key).Select(v => UiTestKit.Find<Label>(v.Value.GameObject, label).Text).ToList();
    }

    /// <summary>The shown cell of row <paramref name="index"/> (pooled views keep their old names, so names alone can mislead).</summary>
    public static GameObject Cell(GameObject root, int index) =>
        UiTestKit.Find<RecyclingList>(root, "scroller").VisibleViews[index].GameObject;

    /// <summary>Types into the search field and ends the edit.</summary>
    public void Search(string screenId, string text)
    {
        var input = UiTestKit.Find<InputField>(Root(screenId), "searchInput");
        input.Text = text;
        input.OnEndEdit.Invoke(text);
    }

    public void Dispose()
    {
        Signals.Get<ShowToastSignal>().RemoveListener(_onToast);
        Frame.CloseAllPopups(false);
        Frame.CloseAllWindows(false);
        Frame.HideAllPanels(false);
        ServiceProvider.Unregister<TeamsService>();
        User.Dispose();
    }
}

/// <summary>Stands in for "UserProfileView": keeps every request it was opened with.</summary>
public sealed class RecordingProfilePopup : APopupController<UserProfileViewProperties>
{
    public static readonly List<UserProfileViewProperties> Opened = new();

    public static ScreenTemplate<RecordingProfilePopup> Template() =>
        new ScreenTemplate<RecordingProfilePopup>(Constants.View.VIEW_USER_PROFILE)
            .WithProperties(() => new UserProfileViewProperties("", "", "", "", null, "", null));

    public static UserProfileViewProperties Last => Opened[^1];

    public static string Buttons(UserProfileViewProperties p) => p.PrimaryButtonText + "|" + p.SecondaryButtonText;

    protected override void OnPropertiesSet()
    {
        if (Properties is { } properties) Opened.Add(properties);
    }
}
