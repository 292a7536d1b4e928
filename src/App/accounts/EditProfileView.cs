/*
 * Edits the user's nick and picture and stores what changed. A picked or preset picture is only
 * shown and remembered until Save; a picked one is then uploaded first, and its returned address
 * goes to Store, which compares nick and avatar with the profile and sends the difference. The
 * view owns the cut texture, and DropPicture is the one place that releases it, called on
 * replacement, after upload, on cancel and on destruction.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "EditProfileView", a one-screen editor for nick and picture that no screen opens (the developer switch
/// <c>--open EditProfileView</c> does). A picked picture is cut to 300 x 300 and uploaded as JPEG at quality 72; then
/// only what changed is stored. Cancel, back and the back key drop the choice. Main thread only.
/// </summary>
public sealed class EditProfileView : AWindowController
{
    public const int JpegQuality = 72;
    public const string UpdatedText = "Profile Updated";

    public InputField? playerNameInput;
    public PlayerAvatarView? playerAvatar;
    public UIButton? uploadPicture;
    public GameObject? loadingPanel;
    public UIButton? saveButton;
    public UIButton? cancelButton;
    public UIButton? backButton;

    private bool _isCustomAvatar;
    /// <summary>
    /// The cut picture waiting for upload, owned by this view; null when there is nothing to
    /// upload.
    /// </summary>
    private Texture2D? _customAvater;
    /// <summary>
    /// The avatar value Store will compare with the profile: the stored one at opening, then a
    /// preset or an uploaded address.
    /// </summary>
    private string _userAvatar = "";
    private readonly Action<string> _onUpload;
    private readonly Action<string> _onSave;
    private readonly Action<string> _onCancel;

    public EditProfileView()
    {
        _onUpload = _ => PhotoPickers.Current.PickImage(PhotoSource.Gallery, 1f, HandlePicked);
        _onSave = _ => Save();
        _onCancel = _ => Cancel();
    }

    private static UserService Users => ServiceProvider.Require<UserService>();

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        loadingPanel?.SetActive(false);
        if (playerNameInput != null)
        {
            playerNameInput.SetTextWithoutNotify("");
            var nick = Users.UserName;
            // The current nick appears only as the placeholder and the field stays empty, which is
            // why Store reads an empty field as an unchanged nick.
            if (!string.IsNullOrEmpty(nick) && playerNameInput.Placeholder is Label placeholder) placeholder.Text = nick;
        }
        _userAvatar = Users.UserAvatar ?? "";
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(uploadPicture?.onClick, _onUpload);
        Listening.On(saveButton?.onClick, _onSave);
        Listening.On(cancelButton?.onClick, _onCancel);
        Listening.On(backButton?.onClick, _onCancel);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        Cancel();
    }

    /// <summary>A preset button of the template: its id is put into the preset form unchanged.</summary>
    public void HandleAvatarSelection(string id)
    {
        _userAvatar = string.Format(CultureInfo.InvariantCulture, "http://myUrl/{0}", id);
        playerAvatar?.SerAvatar(_userAvatar);
    }

    private void HandlePicked(PhotoPickResult result)
    {
        if (result.Outcome == PhotoPickOutcome.Failed || (result.Outcome == PhotoPickOutcome.Picked && result.Image == null))
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, SetAvatarView.PickFailedText);
            return;
        }
        // A pick that ended without a picture and without failing changes nothing and shows no
        // message.
        if (result.Image == null) return;
        var cut = TextureTools.ResampleAndCrop(result.Image, SetAvatarView.PictureSize, SetAvatarView.PictureSize);
        // The resampling may hand back the same texture, which must then stay loaded; otherwise
        // the full-size one is no longer needed.
        if (!ReferenceEquals(cut, result.Image)) result.Image.Unload();
        // Releases an earlier pick before its only reference is overwritten.
        DropPicture();
        _customAvater = cut;
        _isCustomAvatar = true;
        playerAvatar?.SetSprite(Sprite.Create(cut));
    }

    private void Save()
    {
        // Also null once an upload has finished, so saving again after a failed store goes
        // straight to Store without a second upload.
        if (_customAvater == null)
        {
            Store();
            return;
        }
        var storage = ServiceProvider.Require<StorageService>();
        loadingPanel?.SetActive(true);
        // The answer is posted through the dispatcher instead of being handled inside the upload
        // callback, since it touches the widgets.
        storage.UploadProfilePicture(ImageCodec.EncodeJpeg(_customAvater, JpegQuality), url =>
            ServiceProvider.Require<ActionDispatcherService>().Post(() =>
            {
                _userAvatar = url ?? "";
                DropPicture();
                Store();
            }));
    }

    private void Store()
    {
        loadingPanel?.SetActive(false);
        var users = Users;
        var text = playerNameInput?.Text ?? "";
        var nick = users.UserName ?? "";
        var stored = users.UserAvatar ?? "";
        // Nothing to store: the nick is empty or the same and the avatar equals the stored one, so
        // the window closes without a request.
        if ((text.Length == 0 || text == nick) && _userAvatar == stored)
        {
            UI_Close();
            return;
        }
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, true);
        // An unchanged part is passed as an empty string: with the nick left alone and a new
        // picture, the call gets "" and the new address.
        users.UpdateProfile(text == nick ? "" : text, _userAvatar == stored ? "" : _userAvatar, (ok, error) =>
        {
            Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
            if (error != null)
            {
                if (error.ErrorCode == BackendErrorCode.AlreadyExists) Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, Constants.Data.TOAST_NICK_ALREADY_EXIST);
                else ServiceProvider.Require<ClientErrorService>().HandleFunctionsException(error);
                // The window stays open after an error, so the typed nick is kept for another try.
                return;
            }
            if (!ok) return;
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Success, UpdatedText);
            UI_Close();
        });
    }

    /// <summary>
    /// The avatar widget is reset after the picture is dropped, so it no longer depends on the
    /// released texture.
    /// </summary>
    private void Cancel()
    {
        DropPicture();
        playerAvatar?.Reset();
        _userAvatar = "";
        _isCustomAvatar = false;
        UI_Close();
    }

    private void DropPicture()
    {
        if (_customAvater == null) return;
        var picture = _customAvater;
        // Cleared first and taken off the widget before unloading, so a repeated call does nothing
        // and the widget is not left showing a released texture.
        _customAvater = null;
        playerAvatar?.SetSprite(null);
        picture.Unload();
    }

    protected override void OnDestroy()
    {
        // Covers a view destroyed with a picked picture neither saved nor cancelled.
        DropPicture();
        base.OnDestroy();
    }

    /// <summary>Whether the shown picture is one the player picked (not a stored or preset avatar).</summary>
    public bool IsCustomAvatar => _isCustomAvatar;
}
