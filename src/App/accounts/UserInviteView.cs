/*
 * Shows the user id as a code to invite others with and lets the player copy or share it.
 * OnPropertiesSet fetches the three services and fills the labels; the share and copy handlers
 * read the user id again at the time of the click. The back button, share and OnBackPressed end in
 * Close, while copying leaves the window open and raises a toast.
 */
using System.Globalization;
using System.Text;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "UserInviteView": the player's referral code (the user id) with the configured reward; copy puts the code on the
/// clipboard, share hands the invitation to the share sheet and closes. Every close runs the opener's
/// <see cref="UserInviteProperties.OnClose"/> after the window closed. Main thread only.
/// </summary>
public sealed class UserInviteView : AWindowController<UserInviteProperties>
{
    public const string MessageFormat = "Share your code with friends! When they play their first game, both them and you will win {0} {1} lifelines each";

    /// <summary>
    /// Parsed once and reused by RewardMessage: {0} takes the count and {1} the power-up name, so a
    /// count of 2 reads "win 2", then the name, then "lifelines each".
    /// </summary>
    private static readonly CompositeFormat _message = CompositeFormat.Parse(MessageFormat);

    public Label? codeText;
    public Label? messageText;
    public UIButton? backButton;
    public UIButton? shareButton;
    public UIButton? cbCopyButton;

    private UserService? _userService;
    private ConfigService? _configService;
    private AudioService? _audioService;
    private readonly Action<string> _onBack;
    private readonly Action<string> _onShare;
    private readonly Action<string> _onCopy;

    public UserInviteView()
    {
        _onBack = _ => { _audioService?.PlayAudio(Audio.BUTTON); Close(); };
        _onShare = _ =>
        {
            _audioService?.PlayAudio(Audio.BUTTON);
            Common.Utils.ShareUserCode(_userService?.UserId ?? "");
            Close();
        };
        _onCopy = _ =>
        {
            _audioService?.PlayAudio(Audio.BUTTON);
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Info, Constants.Data.TOAST_CLIPBOARD_COPY);
            Input.ClipboardText = _userService?.UserId ?? "";
        };
    }

    /// <summary>The reward line for a count and a power-up.</summary>
    public static string RewardMessage(int count, PowerUp type) =>
        string.Format(CultureInfo.InvariantCulture, _message, count, Common.Utils.GetPowerUpName(type));

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        _configService = ServiceProvider.Require<ConfigService>();
        _audioService = ServiceProvider.Require<AudioService>();
        if (codeText != null) codeText.Text = _userService?.UserId ?? "";
        // Without a configured reward the line still appears, with a count of 0 and the lifeline
        // power-up.
        var (count, type) = _configService?.ReferralRewards ?? (0, PowerUp.POWER_UP_LIFELINE);
        if (messageText != null) messageText.Text = RewardMessage(count, type);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(shareButton?.onClick, _onShare);
        Listening.On(cbCopyButton?.onClick, _onCopy);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        Close();
    }

    private void Close()
    {
        // Taken before UI_Close and run after it, so the callback does not depend on what closing
        // does to Properties, and a window it opens is requested only after this one was told to
        // close. A null callback is skipped.
        var onClose = Properties?.OnClose;
        UI_Close();
        onClose?.Invoke();
    }
}
