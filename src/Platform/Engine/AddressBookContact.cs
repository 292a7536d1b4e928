namespace TenvoraZuvo.Platform.Engine;

/// <summary>One contact of the address book, its numbers as written there.</summary>
public sealed record AddressBookContact(string FirstName, string LastName, IReadOnlyList<string> PhoneNumbers);
