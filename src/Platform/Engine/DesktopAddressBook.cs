using System.Text.Json;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The desktop's address book: the contacts are the file "contacts.json" of the data folder (an array of
/// {"firstName", "lastName", "phoneNumbers": [texts]}), which is only read; the access state is the file
/// "contacts-access" beside it ("authorized", "denied" or "restricted"; none means not determined). While not
/// determined, a read first asks the player through <c>askConsent</c> and writes the answer. A file that is not valid
/// reads as an empty book, logged by file and reason; no name or number ever reaches the log. Main thread only.
/// </summary>
public sealed class DesktopAddressBook : IAddressBook
{
    public const string ContactsFile = "contacts.json";
    public const string AccessFile = "contacts-access";
    public const int MaxContacts = 20000;
    public const int MaxNumbersPerContact = 32;
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private readonly string _folder;
    private readonly Action<Action<bool>> _askConsent;

    /// <param name="folder">The data folder holding both files.</param>
    /// <param name="askConsent">Shows the consent question and answers true for allow; runs its answer on the main thread.</param>
    public DesktopAddressBook(string folder, Action<Action<bool>> askConsent)
    {
        _folder = folder;
        _askConsent = askConsent;
    }

    public AddressBookStatus AuthorizationStatus
    {
        get
        {
            var path = Path.Combine(_folder, AccessFile);
            string text;
            try
            {
                if (!File.Exists(path)) return AddressBookStatus.NotDetermined;
                text = File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Address book: " + AccessFile + " could not be read (" + e.GetType().Name + ").");
                return AddressBookStatus.NotDetermined;
            }
            return text.ToLowerInvariant() switch
            {
                "authorized" => AddressBookStatus.Authorized,
                "denied" => AddressBookStatus.Denied,
                "restricted" => AddressBookStatus.Restricted,
                _ => AddressBookStatus.NotDetermined,
            };
        }
    }

    public void ReadAll(Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var status = AuthorizationStatus;
        if (status != AddressBookStatus.NotDetermined)
        {
            MainThread.Post(() => Answer(status, done));
            return;
        }
        MainThread.Post(() => _askConsent(allowed =>
        {
            var answer = allowed ? AddressBookStatus.Authorized : AddressBookStatus.Denied;
            try
            {
                Directory.CreateDirectory(_folder);
                File.WriteAllText(Path.Combine(_folder, AccessFile), allowed ? "authorized" : "denied");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Address book: the answer could not be kept (" + e.GetType().Name + ").");
            }
            Answer(answer, done);
        }));
    }

    private void Answer(AddressBookStatus status, Action<AddressBookStatus, IReadOnlyList<AddressBookContact>> done) =>
        done(status, status == AddressBookStatus.Authorized ? ReadContacts() : []);

    /// <summary>The contacts of the file; an empty book when it is missing or not valid (logged by reason).</summary>
    public IReadOnlyList<AddressBookContact> ReadContacts()
    {
        var path = Path.Combine(_folder, ContactsFile);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return [];
            if (info.Length > MaxFileBytes) return Invalid("larger than " + MaxFileBytes / (1024 * 1024) + " MB");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Invalid("not an array");
            var contacts = new List<AddressBookContact>();
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (contacts.Count >= MaxContacts) break;
                if (entry.ValueKind != JsonValueKind.Object) return Invalid("an entry is not an object");
                var numbers = new List<string>();
                if (entry.TryGetProperty("phoneNumbers", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) return Invalid("\"phoneNumbers\" is not an array");
                    foreach (var number in list.EnumerateArray())
                    {
                        if (number.ValueKind != JsonValueKind.String) return Invalid("a phone number is not a text");
                        if (numbers.Count < MaxNumbersPerContact) numbers.Add(number.GetString() ?? "");
                    }
                }
                contacts.Add(new AddressBookContact(Text(entry, "firstName"), Text(entry, "lastName"), numbers));
            }
            return contacts;
        }
        catch (JsonException)
        {
            return Invalid("not valid JSON");
        }
        catch (InvalidOperationException)
        {
            return Invalid("a name is not a text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Invalid("could not be read (" + e.GetType().Name + ")");
        }
    }

    private static string Text(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() ?? "" : "";

    private static AddressBookContact[] Invalid(string reason)
    {
        EngineLog.Warning("Address book: " + ContactsFile + " is not valid (" + reason + "); the book is empty.");
        return [];
    }
}
