/*
 * Lets the user pick address-book contacts and sends them invitations. Opening the window reads
 * the stored invited numbers and asks the address book for its contacts; the answer is turned into
 * rows by BuildRows, which searching and ending a search run again over the same contacts. The
 * picks live apart from the rows, keyed by normalised number, so they survive a rebuild or a
 * filter. The recycling list pulls its cells from the current rows, and a cell reports its check
 * box back through HandleCell. Sending, cancelling and the back key end in Close, which empties
 * this state before running the caller's done action.
 */
using System.Globalization;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Ui;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.App.Accounts;

/// <summary>
/// "ContactsListPopup": the address book's Pakistani mobile numbers, every pickable one preselected, sent as
/// invitations. Numbers are compared in their one normalised form ("+92…"): a number in two contacts or in two
/// notations is one row (the first contact's name, the number as read), and a number invited before in any notation
/// is marked and cannot be picked. Every close resets the window. Numbers never reach a log. Main thread only.
/// </summary>
public sealed class ContactsListView : AWindowController<ContactListViewProperties>, IRecyclingListSource
{
    public const string CellTemplateId = "ContactItem";
    public const float RowHeight = 100;
    public const string NoContactsFoundText = "No Contacts Found.";

    public GameObject? Backgroud;
    public GameObject? Content;
    public GameObject? sendInvitePanel;
    public Toggle? SelectAllToggle;
    public Label? SendInviteText;
    public RecyclingList? scroller;
    public Func<GameObject, RectTransform>? CellTemplate { get; internal set; }
    public UIButton? sendInviteButton;
    public UIButton? cancelButton;
    public GameObject? emptyState;
    public InputField? searchInputField;
    public UIButton? searchCancelButton;

    /// <summary>
    /// Kept from the read until Close, so a search can rebuild the rows without asking the address
    /// book again.
    /// </summary>
    private IReadOnlyList<AddressBookContact> _contactsInfo = [];
    private List<ContactData> _data = new();
    private readonly HashSet<string> _invitedContacts = new(StringComparer.Ordinal);
    // Picked numbers by their normalised form, each with the number as read (which is sent), in picking order.
    private readonly OrderedDictionary<string, string> _selectedContacts = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts the rows that can be picked over the whole address book, taken before a search
    /// filters the rows; the select-all box is compared against it.
    /// </summary>
    private int _availableContacts;
    private bool _noContactFound;
    private bool _listReady;
    /// <summary>
    /// Number of the current read. It grows on opening, on closing and when the listeners go, and
    /// an answer carrying an older number is dropped.
    /// </summary>
    private int _reading;

    private readonly Action<string> _onSend;
    private readonly Action<string> _onCancel;
    private readonly Action<string> _onSearchCancel;
    private readonly Action<string> _onSearch;
    private readonly Action<bool> _onSelectAll;
    private readonly Action<ContactItemView> _onCell;

    /// <summary>
    /// The handlers are made once and kept in fields, so every opening registers the same delegate
    /// instances.
    /// </summary>
    public ContactsListView()
    {
        _onSend = _ => Send();
        _onCancel = _ => Close();
        _onSearchCancel = _ => EndSearch();
        _onSearch = Search;
        _onSelectAll = SelectAll;
        _onCell = HandleCell;
    }

    /// <summary>The rows shown now.</summary>
    public IReadOnlyList<ContactData> Rows => _data;

    /// <summary>The picked numbers as read, in order.</summary>
    public IReadOnlyList<string> SelectedNumbers => _selectedContacts.Values.ToList();

    /// <summary>Set when the address book was empty.</summary>
    public bool NoContactFound => _noContactFound;

    /// <summary>Whether a number passes the filter: at least 11 characters, starting with "+92", "0092" or "03".</summary>
    public static bool IsPickableNumber(string number) =>
        number.Length >= 11 && (number.StartsWith("+92", StringComparison.Ordinal) || number.StartsWith("0092", StringComparison.Ordinal)
            || number.StartsWith("03", StringComparison.Ordinal));

    /// <summary>
    /// Open comes last: the list has its source and the buttons their handlers before an address
    /// book answer can arrive.
    /// </summary>
    protected override void AddListeners()
    {
        base.AddListeners();
        EnsureList();
        Listening.On(sendInviteButton?.onClick, _onSend);
        Listening.On(cancelButton?.onClick, _onCancel);
        Listening.On(searchCancelButton?.onClick, _onSearchCancel);
        Listening.On(searchInputField?.OnSubmit, _onSearch);
        Listening.On(SelectAllToggle?.OnValueChanged, _onSelectAll);
        Open();
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        // An answer of the address book still on its way belongs to this opening only.
        _reading++;
    }

    protected override void OnBackPressed()
    {
        base.OnBackPressed();
        Close();
    }

    /// <summary>
    /// Runs on each opening but registers the template and the source only once. Without a scroller
    /// the flag stays unset, so a later opening tries again.
    /// </summary>
    private void EnsureList()
    {
        if (_listReady || scroller == null) return;
        _listReady = true;
        if (CellTemplate != null) scroller.RegisterTemplate(CellTemplateId, CellTemplate);
        scroller.Delegate = this;
    }

    private void Open()
    {
        // Set before the rows exist because BuildRows reads this box to decide on preselection;
        // without notifying, so SelectAll does not run on the previous rows.
        SelectAllToggle?.SetIsOnWithoutNotify(true);
        _invitedContacts.Clear();
        foreach (var entry in Preferences.GetString(Constants.Data.KEY_INVITED_CONTACTS, "").Split(','))
        {
            var trimmed = entry.Trim();
            // Splitting an empty setting still yields one empty entry, which is skipped here. The
            // rest are normalised so they match the keys BuildRows looks up.
            if (trimmed.Length > 0) _invitedContacts.Add(PhoneNumberForms.Normalize(trimmed));
        }
        Signals.Get<ShowSpinnerSignal>().Dispatch(true, false);
        // Taken before the read starts, so even an answer given at once finds its own number
        // current.
        int reading = ++_reading;
        AddressBooks.Current.ReadAll((status, contacts) =>
        {
            if (reading != _reading) return;
            HandleAddressBook(status, contacts);
        });
    }

    private void HandleAddressBook(AddressBookStatus status, IReadOnlyList<AddressBookContact> contacts)
    {
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
        var analytics = ServiceProvider.Require<AnalyticsService>();
        // The permission is asked for afresh here; the status passed in only helps decide whether
        // the refusal is logged as a denial. Anything but an authorised state ends with the toast
        // and a closed window.
        if (AddressBooks.Current.AuthorizationStatus == AddressBookStatus.Authorized)
        {
            analytics.LogEvent(AnalyticsEvent.CONTACT_PERMISSION_ALLOWED);
            // An address book with no contacts at all ends here; one whose numbers all fail the
            // filter is handled in BuildRows with its own text.
            if (contacts.Count == 0)
            {
                _noContactFound = true;
                Toast(Constants.Data.TOAST_CONTACTS_NOT_FOUND);
                Close();
                return;
            }
            _contactsInfo = contacts;
            Logger.LogEngine("Contacts: " + contacts.Count + " contacts read.");
            if (BuildRows()) ShowRows();
            return;
        }
        if (status == AddressBookStatus.Denied || AddressBooks.Current.AuthorizationStatus == AddressBookStatus.Denied)
            analytics.LogEvent(AnalyticsEvent.CONTACT_PERMISSION_DENIED);
        Toast(Constants.Data.TOAST_CONTACT_PERMISSION_DENIED);
        Close();
    }

    // The rows from the contacts read at opening; false (and the window closes) when none passes the filter.
    private bool BuildRows()
    {
        _availableContacts = 0;
        _data = new List<ContactData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // A missing box counts as on. Unticking one row turns the box off in HandleCell, so a
        // later rebuild does not pick that row again.
        bool selectAll = SelectAllToggle?.IsOn ?? true;
        foreach (var contact in _contactsInfo)
        {
            var name = contact.FirstName + " " + contact.LastName;
            foreach (var raw in contact.PhoneNumbers)
            {
                var number = raw.Trim();
                if (!IsPickableNumber(number)) continue;
                var key = PhoneNumberForms.Normalize(number);
                // The first contact with a number wins; later ones with the same normalised form
                // add no row and are not counted.
                if (!seen.Add(key)) continue;
                bool invited = _invitedContacts.Contains(key);
                bool pickedBefore = _selectedContacts.ContainsKey(key);
                // A number picked earlier keeps its entry and its place in the order. With the box
                // on and three distinct numbers, one of them invited before, this gives three
                // rows, two available and two picked.
                if (selectAll && !invited && !pickedBefore) _selectedContacts[key] = number;
                if (!invited) _availableContacts++;
                _data.Add(new ContactData(number, name, !invited && (pickedBefore || selectAll), !invited));
            }
        }
        if (_data.Count > 0) return true;
        Toast(NoContactsFoundText);
        Close();
        return false;
    }

    private void ShowRows()
    {
        sendInvitePanel?.SetActive(_selectedContacts.Count > 0);
        UpdateLabel();
        scroller?.Reload(0);
    }

    private void UpdateLabel()
    {
        if (SendInviteText != null) SendInviteText.Text = "Send " + _selectedContacts.Count.ToString(CultureInfo.InvariantCulture) + " invite(s)";
    }

    private void HandleCell(ContactItemView cell)
    {
        // A cell may still carry the index of a longer list, from before a search shortened the
        // rows.
        if (cell.DataIndex < 0 || cell.DataIndex >= _data.Count) return;
        var row = _data[cell.DataIndex];
        bool on = cell.toggle?.IsOn ?? false;
        row.isSelected = on;
        var key = PhoneNumberForms.Normalize(row.PhoneNumber);
        if (on) _selectedContacts.TryAdd(key, row.PhoneNumber);
        else _selectedContacts.Remove(key);
        sendInvitePanel?.SetActive(_selectedContacts.Count > 0);
        UpdateLabel();
        // On only when every available number is picked: with five available and four picked it
        // goes off. Notifying here would run SelectAll(false) and wipe the four remaining picks.
        SelectAllToggle?.SetIsOnWithoutNotify(_availableContacts == _selectedContacts.Count);
    }

    /// <summary>
    /// Switching on adds the pickable rows now in the list, while switching off empties the whole
    /// selection, including picks a search has hidden.
    /// </summary>
    private void SelectAll(bool value)
    {
        foreach (var row in _data)
        {
            if (!row.isSelectable) continue;
            row.isSelected = value;
            if (value) _selectedContacts.TryAdd(PhoneNumberForms.Normalize(row.PhoneNumber), row.PhoneNumber);
        }
        if (!value) _selectedContacts.Clear();
        UpdateLabel();
        sendInvitePanel?.SetActive(value);
        // The cells are drawn again from the changed rows without moving the user back to the top.
        scroller?.ReloadKeepingPosition();
    }

    /// <summary>
    /// Each search starts from the full set of rows, not from the last result, so a second search
    /// can find names the first one left out. Blank text leaves the list as it is.
    /// </summary>
    private void Search(string text)
    {
        var s = (text ?? "").Trim();
        if (s.Length == 0) return;
        emptyState?.SetActive(false);
        searchCancelButton?.GameObject.SetActive(false);
        if (BuildRows())
        {
            // Matches the name only, ignoring case. Picks of removed rows stay in the selection,
            // so the label still counts them and Send still includes them.
            _data.RemoveAll(row => !row.Name.Contains(s, StringComparison.InvariantCultureIgnoreCase));
            sendInvitePanel?.SetActive(_selectedContacts.Count > 0);
            UpdateLabel();
            scroller?.Reload(0);
            emptyState?.SetActive(_data.Count == 0);
        }
        searchCancelButton?.GameObject.SetActive(true);
    }

    private void EndSearch()
    {
        emptyState?.SetActive(false);
        searchInputField?.SetTextWithoutNotify("");
        searchCancelButton?.GameObject.SetActive(false);
        // Rebuilding brings back the rows the search removed, with check marks taken from the kept
        // picks.
        if (BuildRows()) ShowRows();
    }

    private void Send()
    {
        if (_selectedContacts.Count > 0)
        {
            // The list is a copy, because Close empties the selection right after.
            ServiceProvider.Require<UserService>().Invite(_selectedContacts.Values.ToList());
            Toast(Constants.Data.TOAST_INVITE_SENT, ToastType.Success);
            ServiceProvider.Require<AnalyticsService>().LogEvent(AnalyticsEvent.INVITE);
        }
        Close();
    }

    /// <summary>
    /// The common end of sending, cancelling, the back key and a failed read.
    /// </summary>
    private void Close()
    {
        // Read before the window closes and run as the last step, so the caller's action finds
        // this window already reset.
        var onDone = Properties?.OnDone;
        _contactsInfo = [];
        _selectedContacts.Clear();
        _data = new List<ContactData>();
        // Reloaded after the rows were replaced, so the list asks for zero cells and drops the old
        // ones.
        scroller?.Reload(0);
        sendInvitePanel?.SetActive(false);
        searchCancelButton?.GameObject.SetActive(false);
        searchInputField?.SetTextWithoutNotify("");
        emptyState?.SetActive(false);
        // The window can be closed while the read is still running, with the spinner showing.
        Signals.Get<ShowSpinnerSignal>().Dispatch(false, false);
        _reading++;
        UI_Close();
        onDone?.Invoke();
    }

    private static void Toast(string text, ToastType type = ToastType.Failure) => Signals.Get<ShowToastSignal>().Dispatch(type, text);

    public int GetNumberOfCells(RecyclingList list) => _data.Count;

    public float GetCellSize(RecyclingList list) => RowHeight;

    /// <summary>
    /// The template must have a ContactItemView on its root object. A recycled cell gets its
    /// handler and its data anew each time, and SetData sets the check box without notifying, so
    /// filling a cell does not count as a pick.
    /// </summary>
    public RectTransform GetCellView(RecyclingList list, int dataIndex)
    {
        ArgumentNullException.ThrowIfNull(list);
        var view = list.Dequeue(CellTemplateId);
        var cell = view.GameObject.GetComponent<ContactItemView>()!;
        cell.selected = _onCell;
        cell.SetData(dataIndex, _data[dataIndex]);
        return view;
    }
}
