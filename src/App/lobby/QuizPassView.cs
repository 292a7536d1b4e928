using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The quiz-pass badge: whether the signed-in player's pass is valid, with its date in UTC; for an ineligible player
/// the button offers the alert that points to the maker's app. Refreshes when enabled and on every profile update.
/// Main thread only.
/// </summary>
public sealed class QuizPassView : Component
{
    public const string EligibleText = "You\u2019re eligible.";
    public const string NotEligibleText = "You\u2019re not eligible.";
    public const string ValidFormat = "Valid till {0:dd MMM, yyyy}";
    public const string ExpiredFormat = "Pass Expired: {0:dd MMM, yyyy}";
    // One line a sentence: the alert wraps the offer at spaces to its width, so no phrase is cut by a fixed break.
    public const string AlertMessage = "Short of tokens to play a game?\nOrder now from Tenvora and get 3 tokens on every order above 500";
    public const string AlertConfirm = "Open Tenvora App";

    public Label? headerText, detailText;
    public UIButton? button;

    private bool _isValid;

    public bool IsValid => _isValid;

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(button?.onClick, OnButton);
        _listening.On(Signals.Get<UpdateProfileSignal>(), HandleProfileUpdate);
        HandleProfileUpdate();
    }

    protected override void OnDisable() => _listening.RemoveAll();

    private void OnButton(string _) => HandleButtonClick();

    public void HandleProfileUpdate()
    {
        var expiry = ServiceProvider.Require<UserService>().QuizPassExpiry.ToDateTimeOffset().UtcDateTime;
        var now = DeviceClock.UtcNow.UtcDateTime;
        _isValid = (expiry - now).TotalSeconds > 0;
        if (headerText != null) headerText.Text = _isValid ? EligibleText : NotEligibleText;
        if (detailText != null) detailText.Text = string.Format(CultureInfo.CurrentCulture, _isValid ? ValidFormat : ExpiredFormat, expiry);
    }

    public void HandleButtonClick()
    {
        if (_isValid || !UIFrame.HasInstance) return;
        UIFrame.Instance.OpenPopup(Constants.View.VIEW_ALERT,
            new AlertViewProperties(NotEligibleText, AlertMessage, AlertConfirm, () => Application.OpenUrl(Constants.App.EXTERNAL_BASE_URL), true));
    }
}
