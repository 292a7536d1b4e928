using BenchmarkDotNet.Attributes;
using TenvoraZuvo.App.Accounts;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Benchmarks.Profile;

/// <summary>
/// The contacts window over 5,000 pickable numbers on the headless host: one frame that scrolls the list by a few
/// rows (cells recycled, the window's own per-frame work), and a search by part of a name (rows rebuilt, filtered and
/// the list reloaded at the top).
/// </summary>
[MemoryDiagnoser]
public class ContactsListBenchmarks
{
    private const int Contacts = 5000;
    private HeadlessHost _host = null!;
    private ContactsListView _view = null!;
    private float _position;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ServiceProvider.Initialize();
        ServiceProvider.Register<ActionDispatcherService>();
        var contacts = Enumerable.Range(0, Contacts)
            .Select(i => new AddressBookContact("Contact", i.ToString("00000", System.Globalization.CultureInfo.InvariantCulture),
                ["0300" + i.ToString("0000000", System.Globalization.CultureInfo.InvariantCulture)]))
            .ToArray();
        ServiceProvider.RegisterWithoutAddComponent<IAddressBook>(new FixedBook(contacts));
        var settings = new UISettings();
        settings.ScreensToRegister.Add(ProfileScreenTemplates.ContactsList());
        var frame = settings.CreateUIInstance(true);
        _host.Step(2);
        frame.OpenWindow(Constants.View.VIEW_CONTACTS_LIST, new ContactListViewProperties(null, null));
        _host.StepUntil(() => ((ContactsListView)frame.WindowLayer!.ScreensById[Constants.View.VIEW_CONTACTS_LIST]).Rows.Count == Contacts, 120);
        _view = (ContactsListView)frame.WindowLayer!.ScreensById[Constants.View.VIEW_CONTACTS_LIST];
        for (int i = 0; i < 200; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServiceProvider.Dispose();
        _host.Dispose();
    }

    /// <summary>Scrolls 3 rows on, back to the top at the end, and draws one frame.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        _step = (_step + 1) % 1000;
        _position = _step / 1000f;
        _view.scroller!.Scroll!.VerticalNormalizedPosition = 1 - _position;
        _host.Step();
    }

    /// <summary>A frame of the open window with nothing moving: what the frame itself costs.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => _host.Step();

    /// <summary>How many cells the list made: the visible rows and the margins.</summary>
    public int CreatedCells => _view.scroller!.CreatedViews;

    [Benchmark]
    public void Search() => _view.searchInputField!.OnSubmit.Invoke("0421");

    private sealed class FixedBook(IReadOnlyList<AddressBookContact> contacts) : IAddressBook
    {
        public AddressBookStatus AuthorizationStatus => AddressBookStatus.Authorized;

        public void ReadAll(Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done) =>
            MainThread.Post(() => done(AddressBookStatus.Authorized, contacts));
    }
}
