using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;

namespace TenvoraZuvo.App.Accounts;

/// <summary>"MediaPickerView": gallery or camera. Each button hides the panel, then runs its action; the back key only hides. No sounds. Main thread only.</summary>
public sealed class MediaPickerView : APanelController<MediaPickerViewProperties>
{
    public UIButton? galleryButton;
    public UIButton? cameraButton;

    private readonly Action<string> _onGallery;
    private readonly Action<string> _onCamera;

    public MediaPickerView()
    {
        _onGallery = _ => Choose(Properties?.OnGallerySelect);
        _onCamera = _ => Choose(Properties?.OnCameraSelect);
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(galleryButton?.onClick, _onGallery);
        Listening.On(cameraButton?.onClick, _onCamera);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Close();
    }

    private void Choose(Action? action)
    {
        UI_Close();
        action?.Invoke();
    }
}
