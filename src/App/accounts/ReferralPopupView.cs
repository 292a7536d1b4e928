using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ReferralPopup": redeems a friend's referral code. While the request runs its controls are disabled; an unknown
/// code shows on the field, other errors go to the referral error handler. Skip and the back key close it. The typed
/// text stays between openings; no control plays a sound. Main thread only.
/// </summary>
public sealed class ReferralPopupView : APopupController
{
    public const string InvalidCodeText = "Invalid referral code";

    public UIInputField? CodeInput;
    public UIButton? ConfirmButton;
    public UIButton? SkipButton;

    private bool _running;
    private readonly Action<string> _onConfirm;
    private readonly Action<string> _onSkip;

    public ReferralPopupView()
    {
        _onConfirm = _ => Confirm();
        _onSkip = _ => { if (!_running) UI_Close(); };
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(ConfirmButton?.onClick, _onConfirm);
        Listening.On(SkipButton?.onClick, _onSkip);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        if (!_running) UI_Close();
    }

    private void Confirm()
    {
        var code = (CodeInput?.inputField?.Text ?? "").Trim();
        if (code.Length == 0 || _running) return;
        var users = ServiceProvider.Require<UserService>();
        SetEnabled(false);
        users.Referral(code, (consumed, error) =>
        {
            SetEnabled(true);
            if (consumed)
            {
                UI_Close();
                return;
            }
            if (error == null) return;
            if (error.ErrorCode == BackendErrorCode.NotFound) CodeInput?.SetError(InvalidCodeText);
            else ServiceProvider.Require<ClientErrorService>().HandleReferralFunctionsException(error);
        });
    }

    private void SetEnabled(bool enabled)
    {
        _running = !enabled;
        if (CodeInput?.inputField != null) CodeInput.inputField.Interactable = enabled;
        if (ConfirmButton != null) ConfirmButton.Interactable = enabled;
        if (SkipButton != null) SkipButton.Interactable = enabled;
    }
}
