namespace TenvoraZuvo.Platform.Engine;

/// <summary>The device's address book.</summary>
public interface IAddressBook
{
    /// <summary>The current access state.</summary>
    AddressBookStatus AuthorizationStatus { get; }

    /// <summary>
    /// Reads every contact; asks the player first while access is not determined. <paramref name="done"/> runs once, on
    /// the main thread, with the access state and the contacts (none unless authorised).
    /// </summary>
    void ReadAll(Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done);
}
