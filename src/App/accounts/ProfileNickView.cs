/*
 * Lets the player type a nick and hands it to the user service. OnPropertiesSet fetches the
 * services and fills the field; from then on each text change goes to UpdateSaveButton, which
 * compares it with the stored nick to switch the save button. Save passes the trimmed text to
 * UpdateProfile, whose callback either reports an error and leaves the window open or closes it.
 * IsSignup decides the starting text, whether the header shows and the back key works, and whether
 * the invitation window follows.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ProfileNickView": the nick editor. Save sends the trimmed nick; a taken nick shows on the field, other errors go
/// to the generic handler. In first-run mode (no header, the back key ignored) a save queues "InviteFriendsView".
/// Main thread only.
/// </summary>
public sealed class ProfileNickView : AWindowController<ProfileNickViewProperties>
{

    /// <summary>The back end's nick limit.</summary>
    public const int MaxNickLength = 32;

    public GameObject? header;
    public UIButton? backButton;
    public UIInputField? playerNameInput;
    public UIButton? saveButton;

    private UserService? _userService;
    private AudioService? _audioService;
    private ClientErrorService? _errorService;

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSave;
    private readonly Action<string> _onText;

    public ProfileNickView()
    {
        _onBack = _ => { _audioService?.PlayAudio(Audio.BUTTON); UI_Close(); };
        _onSave = _ => { _audioService?.PlayAudio(Audio.BUTTON); Save(); };
        _onText = UpdateSaveButton;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        _audioService = ServiceProvider.Require<AudioService>();
        _errorService = ServiceProvider.Require<ClientErrorService>();
        bool signup = Properties?.IsSignup ?? false;
        header?.SetActive(!signup);
        playerNameInput?.SetError(null);
        var text = signup ? "" : _userService?.UserName ?? "";
        // Setting the text without notifying skips the change listener, so UpdateSaveButton has to
        // be called by hand afterwards.
        playerNameInput?.inputField?.SetTextWithoutNotify(text);
        UpdateSaveButton(text);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(saveButton?.onClick, _onSave);
        Listening.On(playerNameInput?.inputField?.OnValueChanged, _onText);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        if (!(Properties?.IsSignup ?? false)) UI_Close();
    }

    private void UpdateSaveButton(string text)
    {
        if (saveButton == null) return;
        // The comparison is ordinal: with "Anna" stored, "anna" enables the button and "Anna" does
        // not.
        saveButton.Interactable = text.Length > 0 && !string.Equals(text, _userService?.UserName ?? "", StringComparison.Ordinal);
    }

    private void Save()
    {
        // Spaces alone pass the button's length test but trim to nothing here, and the method then
        // ends without a request.
        var nick = (playerNameInput?.inputField?.Text ?? "").Trim();
        if (nick.Length == 0 || _userService == null) return;
        // Read before the request, so the callback uses the mode in force when save was pressed.
        bool signup = Properties?.IsSignup ?? false;
        _userService.UpdateProfile(nick, "", (ok, error) =>
        {
            if (error != null)
            {
                if (error.ErrorCode == BackendErrorCode.AlreadyExists) playerNameInput?.SetError(Constants.Data.TOAST_NICK_ALREADY_EXIST);
                else _errorService?.HandleFunctionsException(error);
                return;
            }
            if (!ok) return;
            if (signup) UIFrame.Instance.OpenWindow(Constants.View.VIEW_INVITE, new WindowProperties(WindowPriority.Enqueue, true, true));
            UI_Close();
        });
    }
}
