using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Net;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// A window with one identifier field that asks the web site for a code and hands over to "VerifyPinView": back and
/// the back key return to "LoginView", the field is checked when editing ends and before the request, and every
/// hiding clears it. Main thread only.
/// </summary>
public abstract class ACodeRequestView : AWindowController
{
    public UIButton? backButton;
    public UIInputField? usernameInput;
    public UIButton? sendCodeButton;

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSend;
    private readonly Action<string> _onInputEnd;

    protected ACodeRequestView()
    {
        _onBack = _ => HandleBack();
        _onSend = _ => HandleSendCode();
        _onInputEnd = text => { if (text.Trim().Length > 0) IsInputValid(text.Trim()); };
    }

    /// <summary>True when <paramref name="text"/> may be sent; otherwise the field shows why.</summary>
    protected abstract bool IsInputValid(string text);

    /// <summary>Sends the request for <paramref name="text"/>, which has passed the check.</summary>
    protected abstract void SendCode(string text);

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(sendCodeButton?.onClick, _onSend);
        Listening.On(usernameInput?.inputField?.OnEndEdit, _onInputEnd);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ResetView();
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        HandleBack();
    }

    private void HandleBack() =>
        HandOver(Constants.View.VIEW_LOGIN, new LoginWindowProperties(false, WindowPriority.Enqueue, true, true));

    private void HandleSendCode()
    {
        var text = usernameInput?.Text ?? "";
        if (IsInputValid(text)) SendCode(text);
    }

    public static void ShowError(string message) => LoginView.ShowError(message);

    /// <summary>The web site's answer to a code request: <paramref name="onSuccess"/> on "status" true, else the error alert.</summary>
    protected static void HandleStatusReply(WebResponse response, Action onSuccess)
    {
        var (status, message) = SignupView.ReadStatus(response.Body);
        if (status) onSuccess();
        else ShowError(message.Length > 0 ? message : AWebSiteAuth.TextSomethingWrong);
    }

    public void ResetView() => usernameInput?.Reset();

    protected void HandOver<T>(string screenId, T properties) where T : class, IWindowProperties
    {
        UIFrame.Instance.OpenWindow(screenId, properties);
        UI_Close();
    }
}
