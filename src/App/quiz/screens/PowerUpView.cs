using System.Globalization;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Quiz.Screens;

/// <summary>One power-up: its icon, its name and the count the user holds, kept up to date from the profile. Main thread only.</summary>
public class PowerUpView : Component
{
    public Label? nameText;
    public Image? iconImage;
    public GameObject? countBubble;
    public Label? countText;
    public Button? button;
    public SpriteSet? powerUpAtlas;

    private PowerUp _powerUp;

    /// <summary>The group that shows, hides and blocks the widget; looked up on its own object.</summary>
    public CanvasGroup? CanvasGroup { get; private set; }

    /// <summary>Setting it refreshes the whole view.</summary>
    public PowerUp PowerUp
    {
        get => _powerUp;
        set
        {
            _powerUp = value;
            UpdateView();
        }
    }

    protected override void Awake() => CanvasGroup = GetComponent<CanvasGroup>();

    private readonly Subscription _listening = new();

    protected override void OnEnable()
    {
        _listening.On(button?.OnClick, OnClicked);
        _listening.On(Signals.Get<PowerUpUpdateSignal>(), OnPowerUpUpdate);
        UpdateCount();
    }

    protected override void OnDisable() => _listening.RemoveAll();

    /// <summary>What a tap does; nothing here.</summary>
    protected virtual void OnClicked()
    {
    }

    private void OnPowerUpUpdate(PowerUp powerUp)
    {
        if (powerUp == _powerUp) UpdateCount();
    }

    /// <summary>Icon, name and count.</summary>
    public void UpdateView()
    {
        if (iconImage != null)
        {
            iconImage.Sprite = powerUpAtlas?.GetSprite(PowerUpSprites.NameOf(_powerUp));
            iconImage.SetNativeSize();
        }
        if (nameText != null) nameText.Text = Common.Utils.GetPowerUpName(_powerUp);
        UpdateCount();
    }

    /// <summary>The count of the user's inventory; the badge shows for 0 and more.</summary>
    public void UpdateCount()
    {
        // Find: the count is first set when the widget is built with the screens, before the services; none counts 0.
        var count = ServiceProvider.Find<UserService>()?.GetPowerUpCount(_powerUp) ?? 0;
        countBubble?.SetActive(count >= 0);
        if (countText != null) countText.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowCount(bool show) => countBubble?.SetActive(show);
}
