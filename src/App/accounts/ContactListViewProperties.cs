using TenvoraZuvo.App.UI.Framework;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The request of "ContactsListPopup": what runs after the window closed, and an error action that nothing runs.</summary>
[Serializable]
public class ContactListViewProperties : WindowProperties
{
    public ContactListViewProperties(Action? ondone, Action? onerror)
    {
        OnDone = ondone;
        OnError = onerror;
    }

    public Action? OnDone { get; set; }

    public Action? OnError { get; set; }
}
