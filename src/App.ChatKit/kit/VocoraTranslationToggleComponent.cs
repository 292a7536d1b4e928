using TenvoraZuvo.App.Chat.Client;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>The two icons of the translation toggle: original or translated.</summary>
public class VocoraTranslationToggleComponent : Component
{
    public Image? orignalImage;
    public Image? translateImage;
    private bool _isOriginal;

    public void Configure(VocoraChatCellTranslationState state)
    {
        var original = state == VocoraChatCellTranslationState.Original;
        orignalImage?.GameObject.SetActive(original);
        translateImage?.GameObject.SetActive(!original);
    }

    public void ShowOriginal()
    {
        _isOriginal = true;
        orignalImage?.GameObject.SetActive(true);
        translateImage?.GameObject.SetActive(false);
    }

    public void ShowTranslate()
    {
        _isOriginal = false;
        orignalImage?.GameObject.SetActive(false);
        translateImage?.GameObject.SetActive(true);
    }

    public void Toggle()
    {
        _isOriginal = !_isOriginal;
        orignalImage?.GameObject.SetActive(_isOriginal);
        translateImage?.GameObject.SetActive(!_isOriginal);
    }
}
