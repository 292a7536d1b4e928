using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A heading of the channel list with the buttons of its group under it; hidden for the default group.</summary>
public class VocoraChannelGroupView : VocoraBaseComponent
{
    public Label? TitleLabel;

    public int ChannelCount { get; set; }

    protected override void Awake() => TitleLabel.SetLocalizedText("Channels_Group");

    public void SetData(string title)
    {
        TitleLabel ??= GameObject.GetComponentInChildren<Label>(true);
        if (TitleLabel == null) return;
        TitleLabel.GameObject.SetActive(!string.IsNullOrEmpty(title));
        TitleLabel.Text = title ?? "";
        ChannelCount = 0;
    }
}
