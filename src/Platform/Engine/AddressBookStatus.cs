namespace TenvoraZuvo.Platform.Engine;

/// <summary>Whether the app may read the address book.</summary>
public enum AddressBookStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
