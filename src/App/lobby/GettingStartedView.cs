using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>"GetStartedView": the welcome pages and the way to sign in or sign up. No button sound, no back key.</summary>
public sealed class GettingStartedView : AWindowController
{
    public RectTransform? scrollView;
    public UIButton? loginButton;
    public UIButton? signupButton;

    private readonly Action<string> _onLogin;
    private readonly Action<string> _onSignup;

    public GettingStartedView()
    {
        _onLogin = _ => HandleLoginButton();
        _onSignup = _ => HandleSignupButton();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(loginButton?.onClick, _onLogin);
        Listening.On(signupButton?.onClick, _onSignup);
    }

    public void HandleLoginButton()
    {
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));
        UI_Close();
    }

    public void HandleSignupButton()
    {
        UIFrame.Instance.OpenWindow(Constants.View.VIEW_SIGNUP, new WindowProperties(WindowPriority.Enqueue, true, true));
        UI_Close();
    }

    /// <summary>Layout diagnostic: writes the scroll view's parent size, its offsets and each page's size and offsets to the engine log.</summary>
    public void UpdateView()
    {
        if (scrollView == null) return;
        var parent = scrollView.GameObject.Parent?.GetComponent<RectTransform>();
        Logger.LogEngine(string.Format(CultureInfo.InvariantCulture, "GetStartedView parent size {0}", parent?.Size));
        Logger.LogEngine(string.Format(CultureInfo.InvariantCulture, "GetStartedView scroll offsets max {0} min {1}", scrollView.OffsetMax, scrollView.OffsetMin));
        var content = scrollView.GetComponent<ScrollRect>()?.Content;
        if (content == null) return;
        foreach (var child in content.GameObject.Children)
        {
            var rect = child.GetComponent<RectTransform>();
            if (rect == null) continue;
            Logger.LogEngine(string.Format(CultureInfo.InvariantCulture, "GetStartedView page {0} size {1} offsets max {2} min {3}",
                child.Name, rect.Size, rect.OffsetMax, rect.OffsetMin));
        }
    }
}
