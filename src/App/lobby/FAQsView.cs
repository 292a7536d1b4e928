using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Platform.Web;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The FAQ window "FAQsView": the web site's FAQ page in the in-app web view, laid over the window's reference
/// rectangle and loaded anew at every opening. Back hides the view, then closes the window, with the button sound.
/// Main thread only.
/// </summary>
public sealed class FAQsView : AWindowController
{
    public const string WebViewName = "FAQ-WebView";
    public const string FaqPath = "/faqs/";
    public const float TransitionSeconds = 0.4f;

    public RectTransform? referenceRect;
    public UIButton? backButton;
    public DesktopWebView? webView;

    /// <summary>The FAQ page's address: the web site's base address and the FAQ path.</summary>
    public static string FaqUrl => Constants.App.EXTERNAL_BASE_URL.TrimEnd('/') + FaqPath;

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
        if (webView == null) webView = DesktopWebView.Create(referenceRect?.GameObject ?? GameObject, WebViewName);
        if (referenceRect != null) webView.SetReferenceRect(referenceRect);
        webView.ShowSpinnerWhileLoading = true;
        webView.AllowedBaseUrl = Constants.App.EXTERNAL_BASE_URL;
        webView.Load(FaqUrl);
        webView.Show(false, null, TransitionSeconds);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        OnBackButtonClicked();
    }

    private void OnBack(string _) => OnBackButtonClicked();

    public void OnBackButtonClicked()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        webView?.Hide(false, null, TransitionSeconds);
        UI_Close();
    }
}
