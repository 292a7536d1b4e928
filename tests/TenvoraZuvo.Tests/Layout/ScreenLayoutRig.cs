using System.Reflection;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.App.Chat.Screens;
using TenvoraZuvo.App.Chat.Kit;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.Lobby;
using TenvoraZuvo.Dev;
using TenvoraZuvo.App.Quiz;
using TenvoraZuvo.App.Quiz.Screens;
using TenvoraZuvo.App.Quiz.Rewards;
using TenvoraZuvo.App.Quiz.Shop;
using TenvoraZuvo.App.Quiz.Standings;
using TenvoraZuvo.App.Teams;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.App;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Tests.Shared;
using TenvoraZuvo.Tests.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Layout;

/// <summary>
/// The app's frame and screen list on a headless host of a given window size, with the tab bar showing, two teams, one
/// with a long name, and what a configuration can show turned on: chat and team play, the player joined for the team
/// with the long name.
/// </summary>
public sealed class ScreenLayoutRig : IDisposable
{
    public ScreenLayoutRig(int width, int height)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, WindowWidth = width, WindowHeight = height });
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        ServiceProvider.Register<TimeService>();
        ServiceProvider.Get<TimeService>()!.Clock = Clock;
        var audio = new GameObject("Audio").AddComponent<AudioService>();
        audio.audioClips = [];
        audio.SetUp();
        ServiceProvider.RegisterWithoutAddComponent(audio);
        // The services that follow the documents subscribe to the document service when they are enabled.
        ServiceProvider.Register<FirestoreService>();
        ServiceProvider.Register<AnalyticsService>();
        ServiceProvider.Register<QuizService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Get<QuizService>()!.Initialize();
        ServiceProvider.Register<TeamsService>();
        AppComposition.RegisterSeams();
        var teams = ServiceProvider.Get<TeamsService>()!;
        teams.Teams["owned"] = new Team { TeamID = "owned", TeamName = LongName, MembersCount = 12, Requests = 3, Role = TeamRole.OWNER };
        teams.Teams["joined"] = new Team { TeamID = "joined", TeamName = "Owls", MembersCount = 1, Role = TeamRole.MEMBER };
        // Every screen opens here, so every service a screen reads is there, in start-up order where it matters.
        ServiceProvider.Register<AuthService>();
        ServiceProvider.Register<StorageService>();
        ServiceProvider.Register<CloudFunctionsService>();
        ServiceProvider.Register<NotificationService>();
        ServiceProvider.Register<ConfigService>();
        ServiceProvider.Register<MediaService>();
        ServiceProvider.Register<ClientErrorService>();
        ServiceProvider.Register<RewardsService>();
        ServiceProvider.Register<UserService>();
        ServiceProvider.Register<LeaderboardService>();
        AppComposition.RegisterSeams();
        ServiceProvider.Get<ConfigService>()!.Handle_OnConfigUpdate(new Dictionary<string, object?>
        {
            [Constants.Data.KEY_CONFIG_CHAT] = true,
            [Constants.Data.KEY_CONFIG_TEAM] = true,
        });
        ServiceProvider.Get<QuizService>()!.Cache!.TeamId = "owned";
        ServiceProvider.Get<UserService>()!.UserId = SampleUserId;
        ServiceProvider.RegisterWithoutAddComponent<ChatService>(new GameObject("Chat").AddComponent<UnconnectedChat>());
        ServiceProvider.RegisterWithoutAddComponent<IAddressBook>(new SampleAddressBook());
        Frame = AppUISettings.Create().CreateUIInstance(true);
        Host.Step();
        Frame.ShowPanel(Constants.View.VIEW_NAVIGATION);
        Host.StepSeconds(1);
        // A show is scheduled and open to join, and the player joined it for the team, so the lobby's card shows with
        // its "joined as" line.
        var quiz = ServiceProvider.Get<QuizService>()!;
        quiz.Cache!.QuizId = "show-1";
        quiz.Cache.PlayerState = PlayerState.PARTICIPANT;
        var now = Clock.GetUtcNow();
        quiz.OnQuizStateUpdate(new Dictionary<string, object?>
        {
            ["quizId"] = "show-1",
            ["state"] = new Dictionary<string, object?>
            {
                ["type"] = "SCHEDULED",
                [HomeView.StartsAtKey] = Timestamp.FromDateTimeOffset(now.AddHours(2)),
                [HomeView.CanJoinAfterKey] = Timestamp.FromDateTimeOffset(now.AddMinutes(-1)),
            },
        });
        Host.StepSeconds(1);
    }

    public HeadlessHost Host { get; }

    public ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 12, 18, 18, 0, 0, TimeSpan.Zero));

    public UIFrame Frame { get; }

    /// <summary>
    /// Opens the screen, lets its transition end, and runs the layout check over it: one line per finding, or why it
    /// could not be checked. <paramref name="plant"/>, when given, changes the opened screen (a fault planted in the real
    /// template) just before the check.
    /// </summary>
    public IReadOnlyList<string> Check(string id, Action<GameObject>? plant = null)
    {
        try
        {
            if (!OpenAsTheGameStacksIt(id)) return ["is not registered"];
            Host.StepSeconds(1.5);
        }
        catch (Exception e)
        {
            return ["opening it threw " + e.GetType().Name + ": " + e.Message];
        }
        if (ConsentDialogWindow.Current is { Allow: { } allow })
        {
            UiTestKit.Click(Host, allow.GameObject);
            Host.StepSeconds(0.5);
        }
        var root = FindScreen(id);
        if (root == null) return ["is not shown after opening"];
        ShowChat(root);
        try
        {
            OpenTappedState(id, root);
        }
        catch (Exception e)
        {
            return ["its state after a tap threw " + e.GetType().Name + ": " + e.Message];
        }
        FillSamples(root);
        Host.Step(2);
        if (plant != null)
        {
            plant(root);
            Host.Step(2);
        }
        return LayoutCheck.Run(root).Select(f => f.ToString()).ToList();
    }

    /// <summary>The tab windows, each with the tab that opens it: the tab bar is drawn above them.</summary>
    private static readonly Dictionary<string, Func<NavigationView, NavigationTabsData?>> _tabWindows = new()
    {
        [Constants.View.VIEW_MAIN] = n => n.homeTab,
        [Constants.View.VIEW_SHOP] = n => n.shopTab,
        [Constants.View.VIEW_LEADERBOARD] = n => n.ranksTab,
        [Constants.View.VIEW_REWARDS] = n => n.rewardsTab,
    };

    /// <summary>Panels and popups the game opens only over one window, with that window.</summary>
    private static readonly Dictionary<string, string> _openedOver = new()
    {
        [Constants.View.ViewRewardClaimPanel] = Constants.View.VIEW_REWARDS,
        // The show's panel lies over the question, where the tab bar does not show.
        [Constants.View.VIEW_CHAT_POWERUP_PANEL] = Constants.View.VIEW_QUESTION,
    };

    // A tab window opens through its tab, as a player opens it, so the bar shows above it; a panel or popup opens over
    // the window it belongs to. The team window shows the owned team, and a power-up's offer opens from the shop's
    // button for it, as the player opens them.
    private bool OpenAsTheGameStacksIt(string id)
    {
        var navigation = Frame.PanelLayer!.ScreensById.TryGetValue(Constants.View.VIEW_NAVIGATION, out var n) ? n as NavigationView : null;
        if (id == Constants.View.VIEW_TEAM_MEMBERS)
        {
            var owned = ServiceProvider.Get<TeamsService>()!.Teams["owned"];
            Frame.OpenWindow(id, new TeamMembersProperties(owned, owned.Role));
            return true;
        }
        if (id == Constants.View.VIEW_GET_MORE_POPUP && navigation != null)
        {
            navigation.SelectAndDeselectTabs(navigation.shopTab, Constants.View.VIEW_SHOP);
            Host.StepSeconds(1);
            var shop = (ShopView)Frame.WindowLayer!.ScreensById[Constants.View.VIEW_SHOP];
            UiTestKit.Click(Host, shop.getLifeButton!.GameObject);
            return true;
        }
        if (navigation != null && _tabWindows.TryGetValue(id, out var tab))
        {
            navigation.SelectAndDeselectTabs(tab(navigation), id);
            return true;
        }
        if (navigation != null && _openedOver.TryGetValue(id, out var window))
        {
            if (_tabWindows.TryGetValue(window, out var under)) navigation.SelectAndDeselectTabs(under(navigation), window);
            else DevScreenOpener.Open(Frame, window);
            Host.StepSeconds(1);
        }
        return DevScreenOpener.Open(Frame, id);
    }

    /// <summary>The members of the owned team the team window shows: its owner, an admin, members and two who ask to join.</summary>
    public static readonly (string Nick, TeamRole Role)[] Members =
    [
        (LongName, TeamRole.OWNER), ("ann", TeamRole.ADMIN), ("bob", TeamRole.MEMBER), ("cal", TeamRole.MEMBER),
        ("dee", TeamRole.REQUESTED), ("eve", TeamRole.REQUESTED),
    ];

    // The states a screen shows only after a tap or an answer: "Play with team" with a team row tapped, so the
    // confirmation and the default toggle show; the team window with the server's members and requests.
    private void OpenTappedState(string id, GameObject root)
    {
        switch (id)
        {
            case Constants.View.VIEW_PARTICIPATION_TEAMS:
                // The first row is a team the player has not joined the show for and that is not the default.
                var list = root.GetComponentInChildren<RecyclingList>()!;
                var first = list.VisibleViews[0].GetComponent<TeamParticipationItem>()!;
                UiTestKit.Click(Host, first.button!.GameObject);
                Host.Step(2);
                break;
            case Constants.View.VIEW_TEAM_MEMBERS:
                // No back end answers here: the members arrive as the server's answer would hand them over.
                var view = root.GetComponent<TeamMembersView>()!;
                if (!Host.StepUntil(() => !view.MemberFetchInProgress, 6000)) throw new TimeoutException("the member fetch did not end");
                var rows = Members.Select((m, i) => new TeamMemberItemData
                {
                    UserName = m.Nick, UserID = "u" + i, AvatarURL = "", TeamRole = m.Role, MemberNo = i + 1,
                }).ToList();
                var generation = (int)typeof(TeamMembersView).GetField("_fetchGeneration", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(view)!;
                typeof(TeamMembersView).GetMethod("OnMembers", BindingFlags.NonPublic | BindingFlags.Instance)!
                    .Invoke(view, [generation, view.teamData, rows]);
                Host.Step(2);
                break;
        }
    }

    /// <summary>A 20-character name (nick, team).</summary>
    public const string LongName = "Zuvo Player 12345678";

    /// <summary>A five-line chat message.</summary>
    public const string LongMessage = "First line of a long message\nsecond line\nthird line\nfourth line\nfifth and last line";

    /// <summary>The error every form field shows, so its line is checked too: the longest the forms give.</summary>
    public const string FieldError = ResetPasswordView.MessagePasswordMismatch;

    /// <summary>A question of three lines on the question card.</summary>
    public const string LongQuestion = "Q10: Which of these cities has been the seat of the government of Denmark since the year 1416?";

    /// <summary>A seven-digit prize.</summary>
    public const string LongPrize = "1,234,567";

    /// <summary>A user id as the sign-in gives them (28 characters), which the invite window shows as the code.</summary>
    public const string SampleUserId = "Kq3VbX9sLm2TyR7wNc5pJd8hFz1Q";

    /// <summary>The lobby card's line for a player joined for a team, the name cut as the card cuts it.</summary>
    public const string JoinedLine = "Joined as Zuvo Player 123...";

    /// <summary>A phone as the verification names it, masked.</summary>
    public const string MaskedPhone = "+92300•••4567";

    /// <summary>A reward's date line, in its longer form.</summary>
    public const string LongDate = "Referral, 30 Dec 2026";

    /// <summary>A prize's split, in both its lines.</summary>
    public const string LongDistribution = "Daily Prize = 1234567\nPower Round = 1234567";

    /// <summary>A count of players as the host screen writes it.</summary>
    public const string PlayerCount = "123456";

    /// <summary>
    /// Fills the text slots a screen leaves empty until its data arrives (user texts, shown as typed) with long samples of
    /// their kind: names get <see cref="LongName"/>, prizes and totals <see cref="LongPrize"/>, message boxes
    /// <see cref="LongMessage"/>, questions <see cref="LongQuestion"/>, codes <see cref="SampleUserId"/>, the joined line
    /// <see cref="JoinedLine"/>, dates, a prize's split, a phone and the host's player count their longest forms. Other
    /// counts, ranks and times keep what the screen shows. Every form field shows <see cref="FieldError"/>, and a verdict
    /// badge shows its longest verdict.
    /// </summary>
    private static void FillSamples(GameObject root)
    {
        foreach (var field in root.GetComponentsInChildren<UIInputField>()) field.SetError(FieldError);
        // A question screen shows its verdict badge over the question, as at ANSWER_SUBMIT and QUESTION_RESULT.
        foreach (var badge in root.GetComponentsInChildren<QuestionStatusView>())
            badge.ShowIcon(QuestionStatusView.IconState.SubmitNumbers, "", null, 0);
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (label.RichText || label.Text.Length > 0 || !label.GameObject.ActiveInHierarchy) continue;
            var name = label.GameObject.Name.ToLowerInvariant();
            if (Any(name, "joined")) label.Text = JoinedLine;
            else if (Any(name, "code")) label.Text = SampleUserId;
            else if (Any(name, "email", "phone")) label.Text = MaskedPhone;
            else if (Any(name, "date")) label.Text = LongDate;
            else if (Any(name, "distribution")) label.Text = LongDistribution;
            else if (Any(name, "participants")) label.Text = PlayerCount;
            else if (Any(name, "prize", "reward", "amount", "total", "winning", "jackpot", "score", "share")) label.Text = LongPrize;
            else if (Any(name, "question")) label.Text = LongQuestion;
            else if (Any(name, "message", "body", "description", "noquiz")) label.Text = label.WordWrap ? LongMessage : LongName;
            else if (Any(name, "name", "nick", "team", "title", "sender", "user")) label.Text = LongName;
        }
    }

    /// <summary>Two short rows, then two that wrap, with long nicks: the list follows the newest.</summary>
    public static readonly (string Nick, string Text)[] ChatRows =
    [
        ("ann", "hello all"),
        (LongName, "who is ready?"),
        ("bob", "we go with B because the host said the river runs north of the old town, so it cannot be A or C"),
        (LongName, "B it is then, and keep the lifeline for the tenth question, it is the one that pays the jackpot"),
    ];

    // The show's chat strip shows while chat is on, with rows in its list.
    private void ShowChat(GameObject root)
    {
        var strips = root.GetComponentsInChildren<InlineChatStrip>(true);
        if (strips.Count == 0) return;
        foreach (var strip in strips) strip.Show();
        Host.Step(2);
        foreach (var list in root.GetComponentsInChildren<VocoraInlineMessagesView>())
            for (var i = 0; i < ChatRows.Length; i++)
                list.AddMessage(new VocoraMessageCellModel(100 + i, "u" + i, ChatRows[i].Nick, list.ChannelId, ChatRows[i].Text, null, null, 1_000 + i)
                {
                    DeliveryState = VocoraChatCellDeliveryState.Published,
                });
        Host.Step(3);
    }

    private static bool Any(string name, params string[] parts) => parts.Any(name.Contains);

    private GameObject? FindScreen(string id)
    {
        object? screen = Frame.WindowLayer!.ScreensById.TryGetValue(id, out var w) ? w
            : Frame.PopupLayer!.ScreensById.TryGetValue(id, out var p) ? p
            : Frame.PanelLayer!.ScreensById.TryGetValue(id, out var n) ? n : null;
        return screen is Component { GameObject.ActiveInHierarchy: true } c ? c.GameObject : null;
    }

    public void Dispose()
    {
        ServiceProvider.Dispose();
        Host.Dispose();
    }

    /// <summary>An address book that allows reading and holds thirty contacts, the first with a long name.</summary>
    private sealed class SampleAddressBook : IAddressBook
    {
        public AddressBookStatus AuthorizationStatus => AddressBookStatus.Authorized;

        public void ReadAll(Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done)
        {
            var contacts = Enumerable.Range(0, 30)
                .Select(i => new AddressBookContact(i == 0 ? LongName : "Friend", i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), ["0300123" + (4500 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                .ToList();
            done(AddressBookStatus.Authorized, contacts);
        }
    }

    // The chat window lists the app's channels; this one has none and opens no chat client.
    private sealed class UnconnectedChat : ChatService
    {
        protected override void OnEnable() { }

        protected override void OnDisable() { }
    }
}
