using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Accounts;

/// <summary>The address book the screens use: the one registered in the locator as <see cref="IAddressBook"/>, else the desktop's over the data folder, asking through the consent dialog.</summary>
public static class AddressBooks
{
    // A registered address book stands in for the desktop's (the tests' own); none is registered in the game.
    public static IAddressBook Current =>
        ServiceProvider.Find<IAddressBook>() ?? new DesktopAddressBook(Application.DataPath, ConsentDialogWindow.AskContacts);
}
