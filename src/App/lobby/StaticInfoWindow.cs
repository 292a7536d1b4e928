using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>A static information window: its back button closes it with the button sound; the back key does nothing.</summary>
public abstract class StaticInfoWindow : AWindowController
{
    public Label? title;
    public UIButton? backButton;

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
    }

    private void OnBack(string _) => OnBackButtonClicked();

    public void OnBackButtonClicked()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
    }
}
