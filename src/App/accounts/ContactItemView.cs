using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>A cell of the contacts list: name, number, the check box (pickable rows) or the referred mark (invited before). Names and numbers are shown literally. Main thread only.</summary>
public sealed class ContactItemView : Component
{
    public Label? nameText;
    public Label? phoneNumberText;
    public Toggle? toggle;
    public GameObject? referredText;

    /// <summary>Run with the cell when its check box changes (the window's handler).</summary>
    public Action<ContactItemView>? selected;

    /// <summary>The row shown.</summary>
    public int DataIndex { get; set; }

    // Made once: the cell is hidden and shown again each time the list recycles it.
    private Action<bool>? _onValueChanged;

    protected override void OnEnable() => toggle?.OnValueChanged.AddListener(_onValueChanged ??= OnValueChanged);

    protected override void OnDisable()
    {
        if (_onValueChanged != null) toggle?.OnValueChanged.RemoveListener(_onValueChanged);
    }

    public void SetData(int dataIndex, ContactData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        DataIndex = dataIndex;
        if (nameText != null) nameText.Text = data.Name;
        if (phoneNumberText != null) phoneNumberText.Text = data.PhoneNumber;
        toggle?.SetIsOnWithoutNotify(data.isSelected);
        toggle?.GameObject.SetActive(data.isSelectable);
        referredText?.SetActive(!data.isSelectable);
    }

    public void OnValueChanged(bool value) => selected?.Invoke(this);
}
