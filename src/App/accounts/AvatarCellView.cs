using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// One selectable cell of the preset grid: an avatar, a selection mark and a button. Tapping the cell raises
/// <see cref="OnAvatarSelected"/> with the cell. Main thread only.
/// </summary>
public sealed class AvatarCellView : Component
{
    public AvatarView? avatarView;

    /// <summary>Shown while the cell is selected.</summary>
    public GameObject? selection;

    public Button? button;

    /// <summary>Raised with the cell when it is tapped.</summary>
    public event Action<AvatarCellView>? OnAvatarSelected;

    /// <summary>The avatar value this cell stands for.</summary>
    public string Path { get; set; } = "";

    protected override void OnEnable() => button?.OnClick.AddListener(Clicked);

    protected override void OnDisable() => button?.OnClick.RemoveListener(Clicked);

    public void SetData(string path)
    {
        Path = path;
        avatarView?.SetAvatar(path);
    }

    public void Select(bool select) => selection?.SetActive(select);

    public void Reset()
    {
        avatarView?.Reset();
        selection?.SetActive(false);
    }

    private void Clicked() => OnAvatarSelected?.Invoke(this);
}
