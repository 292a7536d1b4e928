namespace TenvoraZuvo.App.Accounts;

/// <summary>One row of the contacts window: a number as read (trimmed), the contact's name, its check mark and whether it can be picked (not invited before).</summary>
public sealed class ContactData
{
    public ContactData(string phoneNumber, string name, bool selected, bool selectable)
    {
        PhoneNumber = phoneNumber;
        Name = name;
        isSelected = selected;
        isSelectable = selectable;
    }

    public string PhoneNumber { get; }

    public string Name { get; }

    public bool isSelected { get; set; }

    public bool isSelectable { get; set; }
}
