// The template sets the widget fields the screen's vocabulary names.
#pragma warning disable CA1051
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>A static information window "AboutView": its back button closes it with the button sound; the back key does nothing.</summary>
public sealed class AboutView : AWindowController
{
    public Label? title;
    public UIButton? backButton;

    protected override void AddListeners()
    {
        base.AddListeners();
        backButton?.onClick?.AddListener(OnBack);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        backButton?.onClick?.RemoveListener(OnBack);
    }

    private void OnBack(string _) => OnBackButtonClicked();

    public void OnBackButtonClicked()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
    }
}
