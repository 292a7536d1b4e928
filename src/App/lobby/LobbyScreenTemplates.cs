using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using Timer = TenvoraZuvo.App.UI.Shell.Timer;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Text;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Platform.Web;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The templates of the signed-in shell: the tab bar "NavigationView", the lobby "HomeView" with its widgets, the
/// show-times popup, how to play, the settings, FAQ, about and version windows and the rating popup. Object names
/// follow the controllers' members so tests find them by name. Every text that users or the server wrote is literal.
/// </summary>
public static class LobbyScreenTemplates
{
    public const float TabBarHeight = ShellTheme.TabBarHeight;
    public static readonly Color TabInactive = Color.FromBytes(0xB9, 0xAE, 0xDD);
    public static readonly Color TabActive = ShellTheme.Accent;

    /// <summary>The tab windows and the windows the lobby opens whose own features may come later: a card stands in for each id nothing else registers.</summary>
    public static readonly (string Id, string Caption)[] StandInWindows =
    [
        (Constants.View.VIEW_SHOP, "Shop"),
        (Constants.View.VIEW_LEADERBOARD, "Standings"),
        (Constants.View.VIEW_REWARDS, "Rewards"),
        (Constants.View.VIEW_PROFILE, "Profile"),
        (Constants.View.VIEW_USER_INVITE_VIEW, "Invite friends"),
    ];

    public static IEnumerable<UITemplate> All()
    {
        yield return Navigation();
        yield return Home();
        yield return QuizTimings();
        yield return HowToPlay();
        yield return Settings();
        yield return Faqs();
        yield return Info<AboutView>(Constants.View.VIEW_ABOUT, "About", (v, t, b) => { v.title = t; v.backButton = b; });
        yield return Info<AppVersionView>(Constants.View.VIEW_APP_VERSION, "Version " + Common.Utils.GetVersionString(), (v, t, b) => { v.title = t; v.backButton = b; });
        yield return RateUs();
    }

    /// <summary>Stand-in cards for the windows of <see cref="StandInWindows"/> that <paramref name="registered"/> does not hold.</summary>
    public static IEnumerable<UITemplate> StandIns(IEnumerable<UITemplate> registered)
    {
        var ids = new HashSet<string>(registered.Select(t => t.Name), StringComparer.Ordinal);
        foreach (var (id, caption) in StandInWindows)
            if (!ids.Contains(id)) yield return ShellScreenTemplates.PlaceholderWindow(id, caption);
    }

    /// <summary>"NavigationView": the four tabs along the bottom, above every window.</summary>
    public static ScreenTemplate<NavigationView> Navigation() =>
        new ScreenTemplate<NavigationView>(Constants.View.VIEW_NAVIGATION)
            .WithProperties(() => new PanelProperties { Priority = PanelPriority.Prioritary })
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                var bar = Widgets.Image(root, "Bar", ShellTheme.StageLight);
                bar.RectTransform.Stretch().Anchors(new(0, 0), new(1, 0));
                bar.RectTransform.OffsetMax = new(0, TabBarHeight);
                var tabs = new[] { ("homeTab", "Home", AppIcons.Home), ("shopTab", "Shop", AppIcons.Shop), ("ranksTab", "Standings", AppIcons.Standings), ("rewardsTab", "Rewards", AppIcons.Rewards) };
                var made = new NavigationTabsData[tabs.Length];
                for (var i = 0; i < tabs.Length; i++)
                {
                    var button = UIButton.Create(bar.GameObject, tabs[i].Item1, "", background: Color.Clear, literal: true);
                    button.GetComponent<RectTransform>()!.Stretch();
                    button.GetComponent<RectTransform>()!.Anchors(new(i / 4f, 0), new((i + 1) / 4f, 1));
                    var icon = AppIcons.Image(button.GameObject, "Icon", tabs[i].Item3, TabInactive);
                    icon.RectTransform.PinAt(0.5f, 1).Sized(70, 70).At(0, -30);
                    var label = Widgets.Label(button.GameObject, "Label", tabs[i].Item2, 34, Alignment.MiddleCenter, TabInactive, literal: true);
                    label.RectTransform.PinAt(0.5f, 0).Sized(260, 60).At(0, 24);
                    made[i] = new NavigationTabsData { Icon = icon, Label = label, Button = button, InactiveColor = TabInactive, ActiveColor = TabActive };
                }
                var badge = Widgets.Image(made[3].Button!.GameObject, "RewardsBadge", ShellTheme.Failure, ImageShape.Circle);
                badge.RectTransform.PinAt(0.5f, 1).Sized(60, 60).At(50, -30);
                badge.RaycastTarget = false;
                var count = Widgets.Label(badge.GameObject, "rewardsCount", "0", 30, Alignment.MiddleCenter, Color.White, literal: true);
                count.RectTransform.Stretch();
                badge.GameObject.SetActive(false);
                view.homeTab = made[0];
                view.shopTab = made[1];
                view.ranksTab = made[2];
                view.rewardsTab = made[3];
                view.rewardsCount = count;
                view.Bar = bar.GameObject;
            });

    /// <summary>"HomeView": header with nick and score, the show card or the banner, the lobby widgets and the buttons.</summary>
    public static ScreenTemplate<HomeView> Home() =>
        new ScreenTemplate<HomeView>(Constants.View.VIEW_MAIN)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                // Header: the profile button with the nick, the score, the teams button with its badge.
                var profile = UIButton.Create(root, "profileButton", "", background: ShellTheme.StageLight, literal: true);
                profile.GetComponent<RectTransform>()!.AnchorAt(0, 1).WithPivot(0, 1).Sized(620, 150).At(40, -40);
                var nick = Widgets.Label(profile.GameObject, "usernameText", "", 48, Alignment.MiddleLeft, Color.White, literal: true);
                nick.FontStyle = FontStyles.Bold;
                nick.WordWrap = false;
                nick.Overflow = TextOverflow.Ellipsis;
                nick.RectTransform.Stretch(40, 20, 10, 60);
                var score = Widgets.Label(profile.GameObject, "winningsText", "", 38, Alignment.MiddleLeft, ShellTheme.Accent, literal: true);
                score.RectTransform.Stretch(40, 20, 84, 10);
                var teams = ShellTheme.SecondaryButton(root, "teamsButton", "Teams", literal: true);
                teams.GetComponent<RectTransform>()!.AnchorAt(1, 1).WithPivot(1, 1).Sized(300, 120).At(-40, -55);
                var invites = Widgets.Image(teams.GameObject, "InvitesBadge", ShellTheme.Failure, ImageShape.Circle);
                invites.RectTransform.PinAt(1, 1).Sized(60, 60).At(-6, -6);
                invites.RaycastTarget = false;
                var inviteCount = Widgets.Label(invites.GameObject, "teamsInviteCountText", "", 30, Alignment.MiddleCenter, Color.White, literal: true);
                inviteCount.RectTransform.Stretch();
                invites.GameObject.SetActive(false);

                // The show card.
                var card = Widgets.Image(root, "quizNode", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                card.RectTransform.AnchorAt(0.5f, 1).WithPivot(0.5f, 1).Sized(1000, 560).At(0, -230);
                var coin = AppIcons.Image(card.GameObject, "Coin", AppIcons.Coin, ShellTheme.Accent);
                coin.RectTransform.AnchorAt(0, 1).Sized(70, 70).At(80, -70);
                coin.RaycastTarget = false;
                var spin = card.GameObject.AddComponent<CoinAnimation>();
                spin.coinText = coin.RectTransform;
                spin.spinSpeed = 120;
                var title = Widgets.Label(card.GameObject, "quizText", "", 52, Alignment.MiddleCenter, Color.White);
                title.FontStyle = FontStyles.Bold;
                title.RectTransform.TopBand(40, 100, 130, 40);
                var time = Widgets.Label(card.GameObject, "timeText", "", 76, Alignment.MiddleCenter, ShellTheme.Accent, literal: true);
                time.FontStyle = FontStyles.Bold;
                time.RectTransform.TopBand(150, 110, 40, 40);
                time.GameObject.AddComponent<Timer>();
                var joined = Widgets.Label(card.GameObject, "joinedGameText", "", 38, Alignment.MiddleCenter, Color.White, literal: true);
                joined.RectTransform.TopBand(270, 70, 40, 40);
                var join = ShellTheme.PrimaryButton(card.GameObject, "joinButton", "Join", literal: true);
                join.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 70);
                var joinedButton = ShellTheme.SecondaryButton(card.GameObject, "joinedButton", "Joined", literal: true);
                joinedButton.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 70);
                var watch = ShellTheme.PrimaryButton(card.GameObject, "watchButton", "Watch", literal: true);
                watch.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 70);
                foreach (var b in new[] { join, joinedButton, watch }) b.GameObject.SetActive(false);

                // The banner when no show is scheduled: the whole banner opens the show times.
                var banner = Widgets.Node(root, "noQuizNode");
                banner.AnchorAt(0.5f, 1).WithPivot(0.5f, 1).Sized(1000, 560).At(0, -230);
                var bannerButton = UIButton.Create(banner.GameObject, "noQuizButton", "", background: ShellTheme.StageLight, literal: true);
                bannerButton.GetComponent<RectTransform>()!.Stretch();
                bannerButton.Image.CornerRadius = ShellTheme.CardRadius;
                var bannerTitle = Widgets.Label(bannerButton.GameObject, "Title", Constants.Data.HOME_GAME_NOT_AVAILABLE, 52, Alignment.MiddleCenter, Color.White, literal: true);
                bannerTitle.FontStyle = FontStyles.Bold;
                bannerTitle.RectTransform.TopBand(50, 100, 40, 40);
                var bannerText = Widgets.Label(bannerButton.GameObject, "noQuizText", "", ShellTheme.BodySize, Alignment.MiddleCenter, Color.White, literal: true);
                bannerText.WordWrap = true;
                bannerText.RectTransform.Stretch(60, 60, 170, 60);
                banner.GameObject.SetActive(false);

                // The widgets: the quiz pass and the reminder switch.
                var pass = Widgets.Image(root, "QuizPassView", ShellTheme.Surface, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                pass.RectTransform.AnchorAt(0.5f, 1).WithPivot(0.5f, 1).Sized(1000, 200).At(0, -820);
                var passWidget = pass.GameObject.AddComponent<QuizPassView>();
                var passButton = UIButton.Create(pass.GameObject, "button", "", background: Color.Clear, literal: true);
                passButton.GetComponent<RectTransform>()!.Stretch();
                var header = Widgets.Label(pass.GameObject, "headerText", "", 46, Alignment.MiddleLeft, ShellTheme.Ink, literal: true);
                header.FontStyle = FontStyles.Bold;
                header.RectTransform.Stretch(50, 300, 30, 110);
                var detail = Widgets.Label(pass.GameObject, "detailText", "", 38, Alignment.MiddleLeft, ShellTheme.InkMuted, literal: true);
                detail.RectTransform.Stretch(50, 300, 100, 30);
                passWidget.headerText = header;
                passWidget.detailText = detail;
                passWidget.button = passButton;

                var reminder = Widgets.Node(pass.GameObject, "ReminderNode");
                reminder.AnchorAt(1, 0.5f).WithPivot(1, 0.5f).Sized(240, 160).At(-30, 0);
                var reminderWidget = reminder.GameObject.AddComponent<ReminderNode>();
                var reminderButton = UIButton.Create(reminder.GameObject, "reminderButton", "", background: ShellTheme.Primary, literal: true);
                reminderButton.GetComponent<RectTransform>()!.Stretch();
                var bell = Widgets.Image(reminderButton.GameObject, "reminderIcon", Color.White);
                bell.RectTransform.PinAt(0.5f, 1).Sized(72, 72).At(0, -20);
                bell.RaycastTarget = false;
                var remind = Widgets.Label(reminderButton.GameObject, "reminderText", "Remind me", 30, Alignment.MiddleCenter, Color.White, literal: true);
                remind.RectTransform.PinAt(0.5f, 0).Sized(230, 50).At(0, 14);
                reminderWidget.reminderButton = reminderButton;
                reminderWidget.reminderIcon = bell;
                reminderWidget.reminderText = remind;
                reminderWidget.notificationIcon = LobbySprites.BellOff;
                reminderWidget.reminderNotificationIcon = LobbySprites.BellOn;

                // The buttons to the other screens, two rows of three above the tab bar.
                var grid = new (string Name, string Caption, string Icon)[]
                {
                    ("howToPlayButton", "How to play", AppIcons.HowToPlay), ("lifeLinesButton", "Lifelines", AppIcons.Lifelines), ("inviteButton", "Invite", AppIcons.Invite),
                    ("teamRequestsButton", "Team requests", AppIcons.Teams), ("chatButton", "Chat", AppIcons.Chat), ("prizeButton", "Prizes", AppIcons.Prizes),
                };
                var made = new UIButton[grid.Length];
                for (var i = 0; i < grid.Length; i++)
                {
                    var b = ShellTheme.SecondaryButton(root, grid[i].Name, grid[i].Caption, literal: true);
                    b.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(320, 200).At((i % 3 - 1) * 340, TabBarHeight + 330 - i / 3 * 220);
                    b.Text.FontSize = 34;
                    b.Text.RectTransform.Stretch(10, 10, 84, 6);
                    var glyph = AppIcons.Image(b.GameObject, "Icon", grid[i].Icon, ShellTheme.Primary);
                    glyph.RectTransform.PinAt(0.5f, 1).Sized(60, 60).At(0, -44);
                    made[i] = b;
                }
                view.profileButton = profile;
                view.usernameText = nick;
                view.winningsText = score;
                view.teamsButton = teams;
                view.teamsInviteCountText = inviteCount;
                view.quizNode = card.GameObject;
                view.noQuizNode = banner.GameObject;
                view.noQuizText = bannerText;
                view.noQuizButton = bannerButton;
                view.quizText = title;
                view.timeText = time;
                view.joinedGameText = joined;
                view.joinButton = join;
                view.joinedButton = joinedButton;
                view.watchButton = watch;
                view.howToPlayButton = made[0];
                view.lifeLinesButton = made[1];
                view.inviteButton = made[2];
                view.TeamRequestsButton = made[3];
                view.ChatButton = made[4];
                view.PrizeButton = made[5];
            });

    /// <summary>"QuizTimingsPopup": overlay, card, the configured message and one button.</summary>
    public static ScreenTemplate<QuizTimingsPopup> QuizTimings() =>
        new ScreenTemplate<QuizTimingsPopup>(Constants.View.VIEW_QUIZ_TIMINGS_POPUP)
            .WithProperties(() => new QuizTimingsPopupProperties("", null))
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = ShellOverlayTemplates.AlertFadeSeconds)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                var overlay = ShellTheme.DimmedOverlay(root);
                overlay.OnClick.AddListener(view.OnOverlayTouched);
                var card = ShellTheme.Card(root, "Card", ShellOverlayTemplates.AlertWidth, 700);
                var title = ShellTheme.Title(card.GameObject, "TitleLabel", "Show times", literal: true);
                title.RectTransform.TopBand(60, 100, 60, 60);
                var message = ShellTheme.Body(card.GameObject, "MessageLabel", "", literal: true);
                message.RectTransform.Stretch(60, 60, 180, 220);
                var ok = ShellTheme.PrimaryButton(card.GameObject, "ConfirmButton", "OK", literal: true);
                ok.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(600, ShellTheme.ButtonHeight).At(0, 64);
                view.MessageLabel = message;
                view.ConfirmButton = ok;
            });

    /// <summary>"HowToPlayView": back, the video surface, the play/pause button and the progress bar.</summary>
    public static ScreenTemplate<HowToPlayView> HowToPlay() =>
        new ScreenTemplate<HowToPlayView>(Constants.View.VIEW_HOW_TO_PLAY)
            .Widgets((root, view) =>
            {
                root.GetOrAddRectTransform().Stretch();
                Widgets.Image(root, "Stage", Color.Black).RectTransform.Stretch();
                var surface = Widgets.Node(root, "rawImage");
                surface.PinAt(0.5f, 0.5f).Sized(1080, 1920);
                var raw = surface.GameObject.AddComponent<RawImage>();
                raw.Enabled = false;
                var back = BackButton(root);
                var play = UIButton.Create(root, "playButton", "", background: ShellTheme.Primary, literal: true);
                play.GetComponent<RectTransform>()!.AnchorAt(0, 0).WithPivot(0, 0).Sized(130, 130).At(40, 60);
                play.Image.Shape = ImageShape.Circle;
                var icon = Widgets.Image(play.GameObject, "playIcon", Color.White);
                icon.RectTransform.Stretch(30, 30, 30, 30);
                icon.Sprite = LobbySprites.Pause;
                icon.RaycastTarget = false;
                var slider = Widgets.Slider(root, "slider");
                slider.GameObject.GetOrAddRectTransform().Anchors(new(0, 0), new(1, 0)).WithPivot(0.5f, 0);
                slider.GameObject.GetOrAddRectTransform().OffsetMin = new(210, 95);
                slider.GameObject.GetOrAddRectTransform().OffsetMax = new(-40, 155);
                slider.Interactable = false;
                view.backButton = back;
                view.rawImage = raw;
                view.playButton = play;
                view.playIcon = icon;
                view.playSprite = LobbySprites.Play;
                view.pauseSprite = LobbySprites.Pause;
                view.slider = slider;
            });

    /// <summary>"SettingsView": back and the two volume sliders from 0 to 1.</summary>
    public static ScreenTemplate<SettingsView> Settings() =>
        new ScreenTemplate<SettingsView>(Constants.View.VIEW_SETTINGS)
            .Widgets((root, view) =>
            {
                var (_, back) = ScreenLayouts.HeaderWithBack(root, "title", "Settings");
                var music = Volume(root, "musicVolumeSlider", "Music", 420);
                var sfx = Volume(root, "sfxVolumeSlider", "Sound effects", 680);
                view.backButton = back;
                view.musicVolumeSlider = music;
                view.sfxVolumeSlider = sfx;
            });

    /// <summary>"FAQsView": back and the rectangle the web view covers, with the web view made once with the screen.</summary>
    public static ScreenTemplate<FAQsView> Faqs() =>
        new ScreenTemplate<FAQsView>(Constants.View.VIEW_FAQS)
            .Widgets((root, view) =>
            {
                var (_, back) = ScreenLayouts.HeaderWithBack(root, "title", "FAQ");
                var reference = Widgets.Node(root, "referenceRect").Stretch(40, 40, 240, TabBarHeight + 40);
                view.backButton = back;
                view.referenceRect = reference;
                view.webView = DesktopWebView.Create(reference.GameObject, FAQsView.WebViewName);
            });

    private static ScreenTemplate<T> Info<T>(string id, string caption, Action<T, Label, UIButton> wire)
        where T : AWindowController, new() =>
        new ScreenTemplate<T>(id)
            .Widgets((root, view) =>
            {
                var (title, back) = ScreenLayouts.HeaderWithBack(root, "title", caption);
                wire(view, title, back);
            });

    /// <summary>"RateUsPopup": overlay, card, the five stars, "Rate us" and "Later".</summary>
    public static ScreenTemplate<RateUsPopup> RateUs() =>
        new ScreenTemplate<RateUsPopup>(Constants.View.VIEW_RATEUS)
            .AnimIn<SimpleFadeTransition>(t => t.FadeDuration = ShellOverlayTemplates.AlertFadeSeconds)
            .Widgets((root, view) =>
            {
                var (_, card) = ScreenLayouts.Popup(root, ShellOverlayTemplates.AlertWidth, 760);
                var title = ShellTheme.Title(card.GameObject, "TitleLabel", "Enjoying " + Constants.App.ApplicationName + "?", literal: true);
                title.RectTransform.TopBand(60, 100, 40, 40);
                var body = ShellTheme.Body(card.GameObject, "MessageLabel", "Tap a star to rate the app.", literal: true);
                body.RectTransform.TopBand(170, 80, 60, 60);
                var stars = StarsSlider.Create(card.GameObject, "starsSlider");
                stars.GameObject.GetOrAddRectTransform().PinAt(0.5f, 1).At(0, -340);
                var rate = ShellTheme.PrimaryButton(card.GameObject, "rateUsButton", "Rate us", literal: true);
                rate.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(360, ShellTheme.ButtonHeight).At(200, 64);
                var later = ShellTheme.SecondaryButton(card.GameObject, "laterButton", "Later", literal: true);
                later.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(360, ShellTheme.ButtonHeight).At(-200, 64);
                view.starsSlider = stars;
                view.rateUsButton = rate;
                view.laterButton = later;
            });

    private static UIButton BackButton(GameObject root) => ShellTheme.BackButton(root);

    private static Slider Volume(GameObject root, string name, string caption, float top)
    {
        var label = Widgets.Label(root, name + "Label", caption, ShellTheme.BodySize, Alignment.MiddleLeft, Color.White, literal: true);
        label.RectTransform.TopBand(top - 90, 80, 80, 80);
        var slider = Widgets.Slider(root, name, 0, 1, 1);
        slider.GameObject.GetOrAddRectTransform().TopBand(top, 80, 80, 80);
        return slider;
    }
}
