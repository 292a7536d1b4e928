using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "MediaPickerView": what the gallery and the camera buttons run, after the panel hid.</summary>
[Serializable]
public class MediaPickerViewProperties : PanelProperties
{
    public MediaPickerViewProperties(Action? onGallerySelect, Action? onCameraSelect)
    {
        OnGallerySelect = onGallerySelect;
        OnCameraSelect = onCameraSelect;
        // Above the windows and popups that open it.
        Priority = PanelPriority.Tutorial;
    }

    public Action? OnGallerySelect { get; set; }

    public Action? OnCameraSelect { get; set; }
}
