using System.Globalization;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Rewards;

/// <summary>"RewardClaimPanel": confirms a small reward's claim; the claim button works only while the disclaimer is ticked.</summary>
public sealed class RewardClaimPopup : APanelController<RewardClaimpPopupProperties>
{
    public Label? prizeText;
    public Label? dateText;
    public Toggle? disclaimerToggle;
    public UIButton? claimButton;

    private readonly Action<bool> _onDisclaimer;

    public RewardClaimPopup() => _onDisclaimer = HandleDisclaimerChange;

    // The panel opens over the rewards tab, so it lies in the tab bar's layer, after the bar: its dimming covers the
    // bar too and the bar takes no tap while the panel shows.
    public override PanelPriority Priority => PanelPriority.Prioritary;

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        disclaimerToggle?.SetIsOnWithoutNotify(false);
        if (claimButton != null) claimButton.Interactable = false;
        var reward = Properties?.Reward;
        if (reward == null) return;
        var total = string.Format(CultureInfo.CurrentCulture, "{0:N0}", reward.Total);
        if (claimButton?.text != null) claimButton.text.Text = string.Format(CultureInfo.CurrentCulture, "Claim {0:N0}", reward.Total);
        if (prizeText != null) prizeText.Text = total;
        if (dateText != null) dateText.Text = reward.DateLine();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(claimButton?.onClick, HandleClaimButton);
        Listening.On(disclaimerToggle?.OnValueChanged, _onDisclaimer);
    }

    public void HandleDisclaimerChange(bool on)
    {
        if (claimButton != null) claimButton.Interactable = on;
    }

    private void HandleClaimButton(string _)
    {
        UI_Close();
        if (Properties?.Reward is { } reward) Properties.ClaimAction?.Invoke(reward);
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        UI_Close();
    }
}
