using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>
/// One identity-card picture of the details form: picks it (gallery or camera), shows it cropped to 400 x 300, uploads
/// it as JPEG and keeps its download address. The picker owns its picture: a new pick or a reset releases the old one,
/// its GPU copy included. Main thread only.
/// </summary>
public sealed class ImagePickerView : Component
{
    public const int PictureWidth = 400;
    public const int PictureHeight = 300;
    public const string PickFailedText = "Failed to load image! Try again!";
    public const int JpegQuality = 100;

    // Grows at every reset, so an upload that answers afterwards sets no address.
    private int _reset;

    public UIButton? addButton;
    public UIButton? modifyButton;
    public RawImage? image;
    public Label? errorLabel;
    public GameObject? borderImage;

    /// <summary>The download address of the last upload; empty before it and when it failed.</summary>
    public string ImageUrl { get; private set; } = "";

    /// <summary>The picked picture, 400 x 300, or none.</summary>
    public Texture2D? ImageTexture { get; private set; }

    /// <summary>The device's photo picker; the app's current one (<see cref="PhotoPickers.Current"/>) unless a test hands another.</summary>
    public IPhotoPicker? Picker { get; set; }

    /// <summary>Runs after the held picture changed: a new pick, or the reset.</summary>
    public Action? OnPictureChanged { get; set; }


    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(addButton?.onClick, HandleAddButton);
        _listening.On(modifyButton?.onClick, HandleModifyButton);
    }

    protected override void OnDisable() => _listening.RemoveAll();

    protected override void OnDestroy() => ResetView();

    private void HandleAddButton(string _)
    {
        Logger.LogEngine("HandleAddButton");
        Choose();
    }

    private void HandleModifyButton(string _) => Choose();

    private void Choose()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UIFrame.Instance.ShowPanel(Constants.View.ViewMediaPicker, new MediaPickerViewProperties(
            () => Pick(PhotoSource.Gallery), () => Pick(PhotoSource.Camera)));
        SetError("");
    }

    private void Pick(PhotoSource source)
    {
        int pick = _reset;
        (Picker ?? PhotoPickers.Current).PickImage(source, 1f, result =>
        {
            // A picture that arrives after the form was reset belongs to no one: release it.
            if (pick != _reset)
            {
                result?.Image?.Unload();
                return;
            }
            PickImageFinished(result!);
        });
    }

    /// <summary>The picker's answer: a picture is cropped and shown, a failure shows the toast, a cancel does nothing.</summary>
    public void PickImageFinished(PhotoPickResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var picture = result.Image;
        if (result.Outcome == PhotoPickOutcome.Failed || (result.Outcome == PhotoPickOutcome.Picked && picture == null))
        {
            Signals.Get<ShowToastSignal>().Dispatch(ToastType.Failure, PickFailedText);
            return;
        }
        if (result.Outcome != PhotoPickOutcome.Picked || picture == null) return;
        var cropped = TextureTools.ResampleAndCrop(picture, PictureWidth, PictureHeight);
        if (!ReferenceEquals(cropped, picture)) picture.Unload();
        ReleasePicture();
        ImageTexture = cropped;
        if (image != null)
        {
            image.Texture = cropped;
            image.GameObject.SetActive(true);
        }
        ShowButtons();
        OnPictureChanged?.Invoke();
    }

    public void SetError(string text)
    {
        bool show = !string.IsNullOrEmpty(text);
        if (errorLabel != null)
        {
            errorLabel.Text = show ? text : "";
            errorLabel.GameObject.SetActive(show);
        }
        borderImage?.SetActive(show);
    }

    public void ResetView()
    {
        _reset++;
        SetError("");
        bool had = ImageTexture != null;
        ReleasePicture();
        ImageUrl = "";
        if (had) OnPictureChanged?.Invoke();
    }

    /// <summary>Uploads the picture for the reward (front or back object) and keeps the answered address; <paramref name="onDone"/> runs once.</summary>
    public void UploadImage(string rewardId, bool front, Action? onDone)
    {
        var storage = ServiceProvider.Require<StorageService>();
        var texture = ImageTexture;
        if (texture == null)
        {
            ImageUrl = "";
            onDone?.Invoke();
            return;
        }
        int upload = _reset;
        void Answer(string url)
        {
            // An answer after a reset keeps nothing; its caller still hears of it.
            if (upload == _reset) ImageUrl = url ?? "";
            onDone?.Invoke();
        }
        var bytes = ImageCodec.EncodeJpeg(texture, JpegQuality);
        if (front) storage.UploadCardFront(rewardId, bytes, Answer);
        else storage.UploadCardBack(rewardId, bytes, Answer);
    }

    private void ReleasePicture()
    {
        if (image != null)
        {
            image.Texture = null;
            image.GameObject.SetActive(false);
        }
        ImageTexture?.Unload();
        ImageTexture = null;
        ShowButtons();
    }

    // An empty picker offers to add a picture, a full one to change it.
    private void ShowButtons()
    {
        addButton?.GameObject.SetActive(ImageTexture == null);
        modifyButton?.GameObject.SetActive(ImageTexture != null);
    }
}
