/*
 * Drives the contacts window from permission answer to sent invitations, using a scripted address
 * book in place of the device's and a recorded userInvite function. A test first tells the fake
 * book what to answer, then opens the window, because the window reads the book while opening.
 * Rows turns the list into one string, so order, picks and invited marks are compared together.
 * Invited numbers live in Preferences, which is how a later opening knows them.
 */
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Tests.Backend;
using TenvoraZuvo.Tests.Ui;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The contacts window against the real local back end: the number filter, one row per number, invited marks, picks, search, send and the permission outcomes.</summary>
[Collection(BackendCollection.Name)]
public sealed class ContactsInvitationTests : IDisposable
{
    private readonly ProfileScreensHost _host;
    private readonly FakeAddressBook _book = new();
    /// <summary>
    /// Payloads of the userInvite calls in order of arrival; an empty list shows that nothing was
    /// sent.
    /// </summary>
    private readonly List<object?> _invited = new();

    /// <summary>
    /// The fake book has to be registered before a test opens the window. The userInvite
    /// replacement records the payload and then runs the registered function, so the back end still
    /// gives its real answer. The lock makes overlapping calls add to the list one at a time.
    /// </summary>
    public ContactsInvitationTests(BackendFixture fixture)
    {
        _host = new ProfileScreensHost(fixture);
        ServiceProvider.RegisterWithoutAddComponent<IAddressBook>(_book);
        _host.SignIn(nick: "otter", avatar: "http://myUrl/03");
        _host.Functions.Registry.TryGet("userInvite", out var original);
        _host.Functions.Replace("userInvite", context => { lock (_invited) _invited.Add(context.Data); return original!(context); });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Yields four rows. Both of Sara's numbers repeat Ali's first one in another notation, so she
    /// gets none. Omar keeps only 00923331234567: the others are a digit short, lack the mobile
    /// prefix or are foreign.
    /// </summary>
    private static readonly AddressBookContact[] _contacts =
    [
        new("Ali", "Khan", ["03001234567", " +923211234567 "]),
        new("Sara", "Malik", ["0300 1234567", "+923001234567"]),
        new("Omar", "Raza", ["00923331234567", "0312345678", "12345678901", "+447700900123"]),
        new("Zoya", "Ahmed", ["03451234567"]),
    ];

    /// <summary>
    /// Settles the host so that the posted address book answer has arrived, then lays out the UI so
    /// that the scroller has cells to inspect.
    /// </summary>
    private ContactsListView Open()
    {
        _host.Frame.OpenWindow(Constants.View.VIEW_CONTACTS_LIST, new ContactListViewProperties(null, null));
        _host.Settle();
        UiTestKit.Layout();
        return _host.Screen<ContactsListView>(Constants.View.VIEW_CONTACTS_LIST);
    }

    /// <summary>
    /// Formats a row as name, number and state: [x] picked, [ ] not picked, invited when it can no
    /// longer be selected.
    /// </summary>
    private static string Rows(ContactsListView view) =>
        string.Join(" | ", view.Rows.Select(r => r.Name + " " + r.PhoneNumber + (r.isSelectable ? (r.isSelected ? " [x]" : " [ ]") : " invited")));

    /// <summary>
    /// Accepts 03, +923 or 00923 followed by nine digits. 0300123456 fails for being one digit
    /// short, and 3001234567890 for having no accepted prefix.
    /// </summary>
    [Theory]
    [InlineData("03001234567", true)]
    [InlineData("+923001234567", true)]
    [InlineData("00923001234567", true)]
    [InlineData("0300123456", false)]
    [InlineData("+447700900123", false)]
    [InlineData("3001234567890", false)]
    public void TheFilterKeepsPakistaniMobileNumbersOnly(string number, bool kept) =>
        Assert.Equal(kept, ContactsListView.IsPickableNumber(number));

    [Fact]
    public void EachNumberIsOneRowInAnyNotationAndInvitedNumbersAreMarked()
    {
        // The stored number is written with +92 and spaces while Omar's contact uses 0092, so the
        // mark depends on comparing numbers and not their text. The empty entry before the comma
        // marks no row.
        Preferences.SetString(Constants.Data.KEY_INVITED_CONTACTS, ",+92 333 1234567");
        _book.Answer(AddressBookStatus.Authorized, _contacts);

        var view = Open();

        Assert.Equal("Ali Khan 03001234567 [x] | Ali Khan +923211234567 [x] | Omar Raza 00923331234567 invited | Zoya Ahmed 03451234567 [x]", Rows(view));
        Assert.Equal("Send 3 invite(s)", view.SendInviteText!.Text);
        Assert.True(view.sendInvitePanel!.ActiveSelf);
        // Index 2 is Omar's row, whose cell must swap its check box for the referred label.
        var invitedCell = view.scroller!.VisibleViews[2].GameObject.GetComponent<ContactItemView>()!;
        Assert.False(invitedCell.toggle!.GameObject.ActiveSelf);
        Assert.True(invitedCell.referredText!.ActiveSelf);
    }

    [Fact]
    public void PicksFollowTheCheckBoxesSelectAllAndSearch()
    {
        _book.Answer(AddressBookStatus.Authorized, _contacts);
        var view = Open();
        var steps = new List<string>();
        void Note(string step) => steps.Add(step + ": " + view.SendInviteText!.Text + ", all " + view.SelectAllToggle!.IsOn + ", bar " + view.sendInvitePanel!.ActiveSelf);
        ContactItemView Cell(int row) => view.scroller!.VisibleViews[row].GameObject.GetComponent<ContactItemView>()!;

        // All four rows start picked, so one uncheck gives 3 and also turns select-all off;
        // checking it again turns select-all back on.
        Cell(0).toggle!.IsOn = false;
        Note("uncheck");
        Cell(0).toggle!.IsOn = true;
        Note("check");
        view.SelectAllToggle!.IsOn = false;
        Note("all off");
        view.SelectAllToggle.IsOn = true;
        Note("all on");
        // Unpicks Ali's second number before the search, to show that a pick hidden by the filter
        // is kept. The count stays 3 and select-all stays off, although the one row found is
        // picked.
        Cell(1).toggle!.IsOn = false;
        view.searchInputField!.Text = "zoy";
        view.searchInputField.OnSubmit.Invoke("zoy");
        _host.Host.Step();
        Note("search");
        var found = Rows(view);
        _host.Click(view.searchCancelButton!);
        Note("end search");

        Assert.Equal(
        [
            "uncheck: Send 3 invite(s), all False, bar True",
            "check: Send 4 invite(s), all True, bar True",
            "all off: Send 0 invite(s), all False, bar False",
            "all on: Send 4 invite(s), all True, bar True",
            "search: Send 3 invite(s), all False, bar True",
            "end search: Send 3 invite(s), all False, bar True",
        ], steps);
        Assert.Equal("Zoya Ahmed 03451234567 [x]", found);
        Assert.Equal("Ali Khan 03001234567 [x] | Ali Khan +923211234567 [ ] | Omar Raza 00923331234567 [x] | Zoya Ahmed 03451234567 [x]", Rows(view));
    }

    [Fact]
    public void SendInvitesThePicksOnceAndAReopeningMarksThem()
    {
        _book.Answer(AddressBookStatus.Authorized, _contacts);
        var view = Open();
        _host.Click(view.sendInviteButton!);
        // The invitations are stored after the back end has answered, so the test waits for the
        // preference before checking the toast and payload.
        _host.StepUntil(() => Preferences.GetString(Constants.Data.KEY_INVITED_CONTACTS, "").Length > 0, "the stored invitations");

        Assert.Equal(["Success Invite sent successfully."], _host.Toasts);
        Assert.Contains("invite", _host.Analytics.Calls);
        Assert.Equal(["03001234567", "+923211234567", "00923331234567", "03451234567"], ((IEnumerable<object?>)Assert.Single(_invited)!).Cast<string>());
        Assert.NotEqual(Constants.View.VIEW_CONTACTS_LIST, _host.Frame.CurrentWindowId());

        // The second opening reads the stored numbers, so no row is selectable and the send bar
        // stays hidden.
        view = Open();
        Assert.All(view.Rows, r => Assert.False(r.isSelectable));
        Assert.False(view.sendInvitePanel!.ActiveSelf);
    }

    [Fact]
    public void SendWithNothingPickedOnlyCloses()
    {
        _book.Answer(AddressBookStatus.Authorized, _contacts);
        var view = Open();
        view.SelectAllToggle!.IsOn = false;

        // The send bar is hidden with nothing picked; its button's handler still only closes.
        view.sendInviteButton!.onClick!.Invoke("");
        // Gives a wrongly sent invitation or toast some frames to appear before the checks for
        // emptiness.
        _host.Settle(5);

        Assert.Empty(_invited);
        Assert.Empty(_host.Toasts);
        Assert.NotEqual(Constants.View.VIEW_CONTACTS_LIST, _host.Frame.CurrentWindowId());
    }

    /// <summary>
    /// Restricted shows the same toast as Denied but logs no event, hence the empty last argument.
    /// </summary>
    [Theory]
    [InlineData(AddressBookStatus.Authorized, "none", "Failure No contact found", "contact_permission_allowed")]
    [InlineData(AddressBookStatus.Authorized, "foreign", "Failure No Contacts Found.", "contact_permission_allowed")]
    [InlineData(AddressBookStatus.Denied, "some", "Failure " + Constants.Data.TOAST_CONTACT_PERMISSION_DENIED, "contact_permission_denied")]
    [InlineData(AddressBookStatus.Restricted, "some", "Failure " + Constants.Data.TOAST_CONTACT_PERMISSION_DENIED, "")]
    public void PermissionsAndEmptyBooksCloseWithTheirToast(AddressBookStatus status, string book, string toast, string loggedOnce)
    {
        AddressBookContact[] contacts = book switch
        {
            "none" => [],
            "foreign" => [new("Tom", "Hill", ["+447700900123"])],
            _ => _contacts,
        };
        _book.Answer(status, contacts);

        // Opening twice separates the two rules: the toast comes each time, the permission event
        // only once.
        Open();
        Open();

        Assert.Equal([toast, toast], _host.Toasts);
        Assert.NotEqual(Constants.View.VIEW_CONTACTS_LIST, _host.Frame.CurrentWindowId());
        var events = _host.Analytics.Calls.Where(c => c.StartsWith("contact_permission", StringComparison.Ordinal)).ToList();
        Assert.Equal(loggedOnce.Length == 0 ? [] : [loggedOnce], events);
    }

    /// <summary>An address book that answers what the test set, on the next frame.</summary>
    private sealed class FakeAddressBook : IAddressBook
    {
        private IReadOnlyList<AddressBookContact> _contacts = [];

        public AddressBookStatus AuthorizationStatus { get; private set; }

        public void Answer(AddressBookStatus status, IReadOnlyList<AddressBookContact> contacts)
        {
            AuthorizationStatus = status;
            _contacts = contacts;
        }

        /// <summary>
        /// Posting delays the answer until after ReadAll has returned. Contacts are handed over
        /// only when authorized, so the denied cases get an empty list even though the test
        /// supplied some.
        /// </summary>
        public void ReadAll(Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done) =>
            MainThread.Post(() => done(AuthorizationStatus, AuthorizationStatus == AddressBookStatus.Authorized ? _contacts : []));
    }
}
