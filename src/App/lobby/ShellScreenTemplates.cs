using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The templates of the shell's screens: the splash "SplashView", the welcome window "GetStartedView", and the
/// stand-ins of the screens the sign-in routing opens before their own features exist, then the signed-in
/// shell's screens. Object names follow the controllers' parts.
/// </summary>
public static class ShellScreenTemplates
{
    /// <summary>Texts of the three welcome pages, in order: heading, then body.</summary>
    public static readonly (string Heading, string Body)[] WelcomePages =
    [
        ("A live show at set times", "A host goes live on a schedule and everyone plays the same questions at the same moment."),
        ("Ten quick questions", "Pick an answer before the clock runs out. A wrong answer puts you out, unless you spend a lifeline."),
        ("Win a share of the prize", "Players who answer all ten split the pool, and the power round's lottery decides the jackpot tiers."),
    ];

    /// <summary>Every shell screen template, in registration order; the splash is handed <paramref name="registerServices"/>.</summary>
    public static IEnumerable<UITemplate> All(Action? registerServices = null)
    {
        yield return Splash(registerServices);
        foreach (var template in AfterSplash()) yield return template;
    }

    /// <summary>The templates that come after the splash's, in registration order.</summary>
    public static IEnumerable<UITemplate> AfterSplash()
    {
        yield return GetStarted();
        foreach (var template in LobbyScreenTemplates.All()) yield return template;
    }

    /// <summary>"SplashView": the brand card on the stage colour; the splash runs <paramref name="registerServices"/> once the dependency check passes.</summary>
    public static ScreenTemplate<SplashView> Splash(Action? registerServices = null) =>
        new ScreenTemplate<SplashView>(Constants.View.VIEW_SPLASH)
            .Widgets((root, view) =>
            {
                view.RegisterAppServices = registerServices;
                ScreenLayouts.SplashLook(root);
            });

    /// <summary>"GetStartedView": the welcome pages in a scroll view, then "Log in" and "Sign up".</summary>
    public static ScreenTemplate<GettingStartedView> GetStarted() =>
        new ScreenTemplate<GettingStartedView>(Constants.View.VIEW_GET_STARTED)
            .Widgets((root, view) =>
            {
                ScreenLayouts.Stage(root);
                var heading = Widgets.Label(root, "Heading", Constants.App.ApplicationName, 96, Alignment.MiddleCenter, ShellTheme.Accent);
                heading.FontStyle = FontStyles.Bold;
                heading.RectTransform.TopBand(120, 160);
                var scroll = Widgets.ScrollView(root, "ScrollView", spacing: 40);
                scroll.GameObject.GetOrAddRectTransform().Stretch(80, 80, 320, 560);
                // The three pages with their gaps (1340 high) are taller than the list in most windows: the last one
                // peeks at the bottom edge and scrolls in.
                scroll.Viewport!.GameObject.MarkLayout(LayoutIntents.PeekingRows);
                for (var i = 0; i < WelcomePages.Length; i++)
                {
                    var page = Widgets.Image(scroll.Content!.GameObject, "Page" + (i + 1), ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
                    page.RectTransform.PreferSize(420);
                    var title = Widgets.Label(page.GameObject, "Heading", WelcomePages[i].Heading, ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent);
                    title.FontStyle = FontStyles.Bold;
                    title.RectTransform.TopBand(40, 90, 40, 40);
                    var body = Widgets.Label(page.GameObject, "Body", WelcomePages[i].Body, ShellTheme.BodySize, Alignment.UpperCenter, Color.White);
                    body.WordWrap = true;
                    body.RectTransform.Stretch(50, 50, 150, 30);
                }
                var login = ShellTheme.PrimaryButton(root, "LoginButton", "Log in");
                login.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(760, ShellTheme.ButtonHeight).At(0, 340);
                var signup = ShellTheme.SecondaryButton(root, "SignupButton", "Sign up");
                signup.GetComponent<RectTransform>()!.PinAt(0.5f, 0).Sized(760, ShellTheme.ButtonHeight).At(0, 180);
                view.scrollView = scroll.GameObject.GetOrAddRectTransform();
                view.loginButton = login;
                view.signupButton = signup;
            });

    /// <summary>A stand-in window under <paramref name="screenId"/>: the stage and a card naming the screen.</summary>
    public static ScreenTemplate<ScreenPlaceholderWindow> PlaceholderWindow(string screenId, string caption) =>
        new ScreenTemplate<ScreenPlaceholderWindow>(screenId).Widgets((root, _) => PlaceholderCard(root, screenId, caption));

    /// <summary>A stand-in panel under <paramref name="screenId"/>: the stage and a card naming the screen.</summary>
    public static ScreenTemplate<ScreenPlaceholderPanel> PlaceholderPanel(string screenId, string caption) =>
        new ScreenTemplate<ScreenPlaceholderPanel>(screenId).Widgets((root, _) => PlaceholderCard(root, screenId, caption));

    private static void PlaceholderCard(GameObject root, string screenId, string caption)
    {
        ScreenLayouts.Stage(root);
        var card = Widgets.Image(root, "Card", ShellTheme.StageLight, ImageShape.RoundedRectangle, ShellTheme.CardRadius);
        card.RectTransform.Stretch(80, 80, 600, 600);
        var title = Widgets.Label(card.GameObject, "Caption", caption, ShellTheme.TitleSize, Alignment.MiddleCenter, ShellTheme.Accent);
        title.FontStyle = FontStyles.Bold;
        title.RectTransform.TopBand(120, 100, 40, 40);
        var id = Widgets.Label(card.GameObject, "ScreenId", screenId, ShellTheme.BodySize, Alignment.MiddleCenter, Color.White);
        id.RectTransform.TopBand(260, 80, 40, 40);
    }
}
