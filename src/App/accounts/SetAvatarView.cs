using System.Globalization;
using System.Numerics;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "SetAvatarView": a preset avatar from the grid or an own picture (gallery or camera, cut to 300 x 300), saved to
/// the profile. In first-run mode (no header) it waits for the server and then queues the nick editor; in edit mode it
/// closes at once. A choice lives for one visit: every close drops it and frees the picked picture. The back key
/// does nothing here. Main thread only.
/// </summary>
public sealed class SetAvatarView : AWindowController<SetAvatarViewProperties>
{
    public const string AvatarUrlFormat = "http://myUrl/{0:00}";
    // The avatar screen's own toasts; the prize forms' read alike.
    public const string PickFailedText = "Failed to load image! Try again!";
    public const string UploadFailedText = "Upload failed! Try again!";
    public const int PictureSize = 300;
    public const int JpegQuality = 100;

    private static readonly System.Text.CompositeFormat _avatarUrl = System.Text.CompositeFormat.Parse(AvatarUrlFormat);

    public GameObject? header;
    public UIButton? backButton;
    public UIButton? saveButton;
    public PlayerAvatarView? playerAvatar;
    public UIButton? avatarButton;
    public UIButton? uploadPicture;
    public GridLayoutGroup? avatarContainer;

    private UserService? _userService;
    private AudioService? _audioService;
    private StorageService? _storageService;
    private readonly List<AvatarCellView> _avatarsList = new();
    private AvatarCellView? _selectedCell;
    private string _selectedAvatar = "";
    private Texture2D? _customAvatar;
    private bool _gridBuilt;
    private float _spacedWidth = -1;
    private bool _saving;

    private readonly Action<string> _onBack;
    private readonly Action<string> _onSave;
    private readonly Action<string> _onPick;
    private readonly Action<AvatarCellView> _onCell;

    public SetAvatarView()
    {
        _onBack = _ => { PlayButton(); CloseAndReset(); };
        _onSave = _ => { PlayButton(); Save(); };
        _onPick = _ => { PlayButton(); OpenMediaPicker(); };
        _onCell = HandleAvatarSelection;
    }

    /// <summary>The preset value chosen in this visit, or the uploaded picture's URL; "" when none.</summary>
    public string SelectedAvatar => _selectedAvatar;

    /// <summary>The picked picture (300 x 300) while one is kept.</summary>
    public Texture2D? CustomAvatar => _customAvatar;

    public IReadOnlyList<AvatarCellView> AvatarsList => _avatarsList;

    /// <summary>
    /// The spacing that lets <paramref name="columns"/> cells of <paramref name="cellWidth"/> fill <paramref name="width"/>
    /// between the paddings exactly; 0 for a single column (nothing to spread), never negative.
    /// </summary>
    public static float GridSpacing(float width, float cellWidth, int columns, float left, float right)
    {
        if (columns <= 1) return 0;
        return Math.Max(0, (width - cellWidth * columns - (left + right)) / (columns - 1));
    }

    /// <summary>The avatar value of preset cell <paramref name="index"/> (counting from 1).</summary>
    public static string PresetValue(int index) => string.Format(CultureInfo.InvariantCulture, _avatarUrl, index);

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _userService = ServiceProvider.Require<UserService>();
        _audioService = ServiceProvider.Require<AudioService>();
        _storageService = ServiceProvider.Require<StorageService>();
        bool signup = Properties?.IsSignup ?? false;
        header?.SetActive(!signup);
        if (saveButton != null) saveButton.Interactable = false;
        if (!_gridBuilt) BuildGrid();
        if (!signup) MarkStoredAvatar();
        else playerAvatar?.Reset();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, _onBack);
        Listening.On(saveButton?.onClick, _onSave);
        Listening.On(avatarButton?.onClick, _onPick);
        Listening.On(uploadPicture?.onClick, _onPick);
    }

    protected override void Update()
    {
        base.Update();
        // The window can be resized: the columns keep filling the container's width.
        if (avatarContainer != null && Math.Abs(avatarContainer.RectTransform.Width - _spacedWidth) > 0.01f) UpdateSpacing();
    }

    protected override void OnDestroy()
    {
        DropCustomAvatar();
        base.OnDestroy();
    }

    private void BuildGrid()
    {
        _gridBuilt = true;
        UpdateSpacing();
        if (avatarContainer == null) return;
        int index = 0;
        // The screen itself may still be inactive here: a cell counts when it is active under the container.
        foreach (var cell in avatarContainer.GameObject.GetComponentsInChildren<AvatarCellView>(includeInactive: true))
        {
            if (!cell.GameObject.ActiveSelf) continue;
            index++;
            cell.SetData(PresetValue(index));
            cell.OnAvatarSelected += _onCell;
            _avatarsList.Add(cell);
        }
        var stored = _userService?.UserAvatar;
        if (string.IsNullOrEmpty(stored)) return;
        foreach (var cell in _avatarsList)
        {
            if (cell.Path != stored) continue;
            _selectedCell = cell;
            cell.Select(true);
        }
    }

    private void UpdateSpacing()
    {
        if (avatarContainer == null) return;
        float width = avatarContainer.RectTransform.Width;
        _spacedWidth = width;
        float spacing = GridSpacing(width, avatarContainer.CellSize.X, avatarContainer.ConstraintCount, avatarContainer.Padding.Left, avatarContainer.Padding.Right);
        avatarContainer.Spacing = new Vector2(spacing, spacing);
    }

    private void MarkStoredAvatar()
    {
        var stored = _userService?.UserAvatar;
        foreach (var cell in _avatarsList)
        {
            bool match = !string.IsNullOrEmpty(stored) && cell.Path == stored;
            cell.Select(match);
            if (match) _selectedCell = cell;
        }
    }

    /// <summary>A preset cell was tapped.</summary>
    public void HandleAvatarSelection(AvatarCellView cell)
    {
        _selectedCell?.Select(false);
        _selectedCell = cell;
        cell.Select(true);
        DropCustomAvatar();
        playerAvatar?.SerAvatar(cell.Path);
        _selectedAvatar = cell.Path;
        UpdateSaveButton();
    }

    private void UpdateSaveButton()
    {
        if (saveButton == null) return;
        var stored = _userService?.UserAvatar ?? "";
        saveButton.Interactable = (_selectedAvatar.Length > 0 && _selectedAvatar != stored) || _customAvatar != null;
    }

    private void OpenMediaPicker() =>
        UIFrame.Instance.ShowPanel(Constants.View.ViewMediaPicker, new MediaPickerViewProperties(
            () => Pick(PhotoSource.Gallery), () => Pick(PhotoSource.Camera)));

    private void Pick(PhotoSource source) => PhotoPickers.Current.PickImage(source, 1f, HandlePicked);

    /// <summary>The picker's answer: an image is cut and previewed, a failure shows the toast, a cancel does nothing.</summary>
    public void HandlePicked(PhotoPickResult result)
    {
        if (result.Outcome == PhotoPickOutcome.Failed || (result.Outcome == PhotoPickOutcome.Picked && result.Image == null))
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, PickFailedText);
            return;
        }
        if (result.Outcome != PhotoPickOutcome.Picked || result.Image == null) return;
        // A screen that was closed while the picker was open takes nothing.
        if (!GameObject.ActiveInHierarchy)
        {
            result.Image.Unload();
            return;
        }
        var cut = TextureTools.ResampleAndCrop(result.Image, PictureSize, PictureSize);
        if (!ReferenceEquals(cut, result.Image)) result.Image.Unload();
        DropCustomAvatar();
        _customAvatar = cut;
        playerAvatar?.SetSprite(Sprite.Create(cut));
        _selectedCell?.Select(false);
        UpdateSaveButton();
    }

    private void Save()
    {
        if (_saving) return;
        if (_customAvatar != null)
        {
            Upload(_customAvatar);
            return;
        }
        StoreChoice();
    }

    private void Upload(Texture2D picture)
    {
        var storage = _storageService;
        if (storage == null)
        {
            Logger.LogError("SetAvatarView: no storage service; the picture is not uploaded.");
            return;
        }
        byte[] jpeg;
        try
        {
            jpeg = ImageCodec.EncodeJpeg(picture, JpegQuality);
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError("SetAvatarView: the picture could not be encoded: " + e.Message);
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, UploadFailedText);
            return;
        }
        _saving = true;
        Signals.Get<ShowSpinner>().Dispatch(true);
        storage.UploadProfilePicture(jpeg, url =>
        {
            if (string.IsNullOrEmpty(url))
            {
                _saving = false;
                Signals.Get<HideSpinner>().Dispatch();
                Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, UploadFailedText);
                return;
            }
            ServiceProvider.Require<ActionDispatcherService>().Post(() =>
            {
                _saving = false;
                Signals.Get<HideSpinner>().Dispatch();
                _selectedAvatar = url;
                StoreChoice();
            });
        });
    }

    private void StoreChoice()
    {
        if (_selectedAvatar.Length == 0 || _userService == null) return;
        if (!(Properties?.IsSignup ?? false))
        {
            _userService.UpdateProfile("", _selectedAvatar, null);
            CloseAndReset();
            return;
        }
        _saving = true;
        _userService.UpdateProfile("", _selectedAvatar, (ok, error) =>
        {
            _saving = false;
            if (!ok || error != null)
            {
                if (error != null) Logger.Log("SetAvatarView: the avatar was refused: " + error.Message);
                return;
            }
            UIFrame.Instance.OpenWindow(Constants.View.VIEW_PROFILE_NICK, new ProfileNickViewProperties(true, WindowPriority.Enqueue, true, true));
            CloseAndReset();
        });
    }

    private void CloseAndReset()
    {
        _selectedCell?.Select(false);
        DropCustomAvatar();
        playerAvatar?.Reset();
        _selectedAvatar = "";
        UI_Close();
    }

    // The picture's texture (and with it its GPU copy) goes every time the picture is dropped.
    private void DropCustomAvatar()
    {
        if (_customAvatar == null) return;
        var picture = _customAvatar;
        _customAvatar = null;
        playerAvatar?.SetSprite(null);
        picture.Unload();
    }

    private void PlayButton() => _audioService?.PlayAudio(Audio.BUTTON);
}
