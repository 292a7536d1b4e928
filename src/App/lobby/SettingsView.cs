using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Lobby;

/// <summary>
/// The volume settings "SettingsView": two sliders from 0 to 1 placed from the stored volumes before they are heard,
/// so opening the window writes nothing; moving one sets the audio service's volume. Main thread only.
/// </summary>
public sealed class SettingsView : AWindowController
{
    public UIButton? backButton;
    public Slider? musicVolumeSlider, sfxVolumeSlider;

    private bool _changed;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        UpdateSliderValues();
    }

    private void UpdateSliderValues()
    {
        musicVolumeSlider?.SetValueWithoutNotify(Preferences.GetFloat(AudioService.PrefMusicVolume, 1f));
        sfxVolumeSlider?.SetValueWithoutNotify(Preferences.GetFloat(AudioService.PrefSfxVolume, 1f));
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(backButton?.onClick, OnBack);
        Listening.On(musicVolumeSlider?.OnValueChanged, OnChangeMusicVolume);
        Listening.On(sfxVolumeSlider?.OnValueChanged, OnChangeSFXVolume);
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // One write of the store when the window goes, not one per dragged frame.
        if (_changed) Preferences.Save();
        _changed = false;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        OnBackButtonClicked();
    }

    private void OnBack(string _) => OnBackButtonClicked();

    public void OnBackButtonClicked()
    {
        ServiceProvider.Require<AudioService>().PlayAudio(Audio.BUTTON);
        UI_Close();
    }

    public void OnChangeMusicVolume(float volume)
    {
        var audio = ServiceProvider.Require<AudioService>();
        audio.MusicVolume = volume;
        _changed = true;
    }

    public void OnChangeSFXVolume(float volume)
    {
        var audio = ServiceProvider.Require<AudioService>();
        audio.SFXVolume = volume;
        _changed = true;
    }
}
