/*
 * Feeds raw broker payloads and connection reports to the connection listener and checks which
 * events come out. The constructor fetches a token, subscribes to the message, group and user
 * events, and opens the listener, which creates the first fake connection. Push then sends a
 * payload through parsing to the matching event, which lands in one shared list. Other tests
 * report connects and disconnects on the fake connection to check session renewal, the sync flag
 * and the close callback.
 */
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

[Collection(VocoraLogCollection.Name)]
public sealed class VocoraListenerTests
{
    private readonly FakeConnectionListener _listener = new(new VocoraActionDispatcher());
    private readonly FixedSessionProvider _sessions = new();
    private readonly VocoraSessionRepository _repository;
    private readonly List<(string Name, object Value)> _events = new();

    public VocoraListenerTests()
    {
        _repository = new VocoraSessionRepository("u_ann", "en", _sessions);
        // Fetched before Open, so the repository already holds a token when the connection is
        // built. It is also the first of the two requests the refusal test counts.
        _repository.FetchToken(null);
        // Each handler stores its own tag beside the value, so a test can tell which event was
        // raised even where several share a value type.
        _listener.OnMessagePublished += m => _events.Add(("CMSGP", m));
        _listener.OnMessageUpdated += m => _events.Add(("CMSGU", m));
        _listener.OnMessageDeleted += m => _events.Add(("CMSGD", m));
        _listener.OnGroupMemberAdded += m => _events.Add(("GRPMA", m));
        _listener.OnGroupMemberUpdated += m => _events.Add(("GRPMU", m));
        _listener.OnGroupMemberRemoved += m => _events.Add(("GRPMR", m));
        _listener.OnGroupUpdated += g => _events.Add(("GRPU", g));
        _listener.OnUserUpdated += u => _events.Add(("USR", u));
        _listener.Open("u_ann", _repository);
    }

    /// <summary>
    /// Looked up on each use, so after a rebuild it gives the newest connection. A test that needs
    /// the earlier one must keep it in a local first.
    /// </summary>
    private FakeMqttConnection Connection => _listener.Connections[^1];

    /// <summary>
    /// The data goes in as a JSON string and not as a nested object, so the listener has to parse
    /// twice: the envelope, then the text inside it.
    /// </summary>
    private static string Envelope(string type, string from, string data) =>
        "{\"id\":1001,\"type\":\"" + type + "\",\"from\":\"" + from + "\",\"data\":" + System.Text.Json.JsonSerializer.Serialize(data) + ",\"created\":1700000000123}";

    [Fact]
    public void TheDoubleEncodedExampleReadsAsTheMessageItCarries()
    {
        // Three levels deep: the envelope, its data text, and the message's own data text with
        // clientId and avatar, which explains the growing backslashes.
        Connection.Push("{\"id\":1001,\"type\":\"CMSGP\",\"from\":\"u_ann\",\"data\":\"{\\\"nick\\\":\\\"Ann\\\",\\\"to\\\":\\\"global\\\",\\\"body\\\":\\\"hi\\\",\\\"data\\\":\\\"{\\\\\\\"clientId\\\\\\\":\\\\\\\"1700000000000\\\\\\\", \\\\\\\"avatar\\\\\\\":\\\\\\\"http://myUrl/03\\\\\\\"}\\\"}\",\"created\":1700000000123}");
        var (type, value) = Assert.Single(_events);
        var message = (VocoraChannelMessage)value;
        Assert.Equal("CMSGP", type);
        Assert.Equal((1001L, "u_ann", "Ann", "global", "hi", 1700000000123L), (message.Id, message.From, message.Nick, message.To, message.Body, message.Created));
        Assert.Equal("1700000000000", message.Data!["clientId"]);
        Assert.Equal("http://myUrl/03", message.Data["avatar"]);
        // A pushed message without translations gives an empty collection, not null.
        Assert.Empty(message.Translations!);
    }

    /// <summary>
    /// The meaning of "from" depends on the type: the sender for messages, the group id for group
    /// events, the user id for user events. USRU and USRPU both raise the same user event and
    /// differ in its reason. A deleted message may have an empty body.
    /// </summary>
    public static TheoryData<string, string, string, string> Pushes => new()
    {
        { "CMSGU", "u_bob", "{\"nick\":\"Bob\",\"to\":\"global\",\"body\":\"edited\"}", "CMSGU" },
        { "CMSGD", "u_bob", "{\"nick\":\"Bob\",\"to\":\"global\",\"body\":\"\"}", "CMSGD" },
        { "GRPMA", "g1", "{\"id\":\"u_bob\",\"state\":\"joined\",\"role\":\"member\"}", "GRPMA" },
        { "GRPMU", "g1", "{\"id\":\"u_bob\",\"state\":\"pending\",\"role\":\"moderator\"}", "GRPMU" },
        { "GRPMR", "g1", "{\"id\":\"u_bob\",\"state\":\"joined\",\"role\":\"member\"}", "GRPMR" },
        { "GRPU", "g1", "{\"reason\":\"profile\",\"title\":\"T\",\"image_url\":\"i\",\"description\":\"d\",\"type\":\"public\"}", "GRPU" },
        { "USRU", "u_bob", "{\"nick\":\"Bob\",\"status_message\":\"s\",\"profile_url\":\"p\"}", "USR" },
        { "USRPU", "u_bob", "{\"is_online\":true}", "USR" },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void EachEventTypeRaisesItsEvent(string type, string from, string data, string raised)
    {
        Connection.Push(Envelope(type, from, data));
        var (name, value) = Assert.Single(_events);
        Assert.Equal(raised, name);
        switch (value)
        {
            case VocoraChannelMessage m: Assert.Equal((from, "global"), (m.From, m.To)); break;
            case VocoraGroupMemberEventData m: Assert.Equal(("g1", "u_bob"), (m.GroupId, m.MemberId)); Assert.NotEqual(VocoraGroupMemberState.Unknown, m.State); break;
            case VocoraGroupUpdateEventData g: Assert.Equal((VocoraGroupUpdateEventData.UpdateReason.Profile, "T"), (g.Reason, g.Title)); break;
            // The guarded case has to come before the general one for the same type, which would
            // otherwise take presence updates too.
            case VocoraUserUpdateEventData u when type == "USRPU": Assert.Equal((VocoraUserUpdateEventData.UpdateReason.Presence, true), (u.Reason, u.Online)); break;
            case VocoraUserUpdateEventData u: Assert.Equal((VocoraUserUpdateEventData.UpdateReason.Profile, "Bob"), (u.Reason, u.Nick)); break;
        }
    }

    [Fact]
    public void AGroupUpdateForAnotherReasonIsUnknownAndEmpty()
    {
        // For a reason other than a known one the event is still raised, but the title in the
        // payload is not passed on.
        Connection.Push(Envelope("GRPU", "g1", "{\"reason\":\"members\",\"title\":\"T\"}"));
        var update = (VocoraGroupUpdateEventData)Assert.Single(_events).Value;
        Assert.Equal(VocoraGroupUpdateEventData.UpdateReason.Unknown, update.Reason);
        Assert.Null(update.Title);
    }

    /// <summary>
    /// The first row has an unknown type, the second a message without "to", the third a member
    /// without "state". Each must raise no event and leave one kind of warning.
    /// </summary>
    [Theory]
    [InlineData("XYZ", "{\"a\":\"secret body text\"}", "unrecognized packet received: type XYZ, ")]
    [InlineData("CMSGP", "{\"nick\":\"Ann\",\"body\":\"secret body text\"}", "received invalid message: type CMSGP, ")]
    [InlineData("GRPMA", "{\"id\":\"u\",\"role\":\"member\"}", "received invalid message: type GRPMA, ")]
    public void UnknownOrUnreadablePushesAreDroppedAndLoggedByTypeAndLengthOnly(string type, string data, string line)
    {
        using var log = new VocoraLogCapture();
        var payload = Envelope(type, "u_ann", data.Replace("secret body text", "secret body text"));
        Connection.Push(payload);
        Assert.Empty(_events);
        // The logged size is that of the whole envelope in UTF-8 bytes, not of the inner data.
        Assert.True(log.Has(VocoraLogType.Warning, line + System.Text.Encoding.UTF8.GetByteCount(payload) + " bytes"));
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void BadJsonIsDroppedWithItsWarning()
    {
        using var log = new VocoraLogCapture();
        Connection.Push("{not json");
        Assert.Empty(_events);
        // Parsing fails before a type can be read, so "(none)" stands in its place; the 9 bytes
        // are the length of "{not json".
        Assert.True(log.Has(VocoraLogType.Warning, "received invalid message: type (none), 9 bytes"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SyncIsRequiredExactlyWhenTheBrokerKeptNoSession(bool sessionPresent, bool syncRequired)
    {
        bool? seen = null;
        _listener.OnConnected += sync => seen = sync;
        // The flag passed on is the inverse of sessionPresent: if the broker kept no session,
        // messages may have been missed and the app has to sync.
        Connection.ReportConnected(sessionPresent);
        Assert.Equal(syncRequired, seen);
    }

    [Fact]
    public void ABrokerRefusalRenewsTheSessionAndTheRenewalRebuildsTheConnection()
    {
        var errors = new List<VocoraException?>();
        _listener.OnDisconnected += errors.Add;
        // Kept in a local because Connection will point to the replacement after the refusal.
        var first = Connection;
        // The whole chain runs inside this call: the disconnect event with auth_failed, a new
        // token request, a disconnect of the old connection, and a connect of a new one.
        first.ReportDisconnected(new VocoraMqttAuthException());
        Assert.Equal("auth_failed", Assert.Single(errors)!.Reason);
        Assert.Equal(2, _sessions.Requests);
        Assert.Equal(2, _listener.Connections.Count);
        Assert.Equal(1, first.Disconnects);
        Assert.Equal(1, Connection.Connects);
        // The dropped connection's last report is only logged.
        first.ReportDisconnected();
        Assert.Single(errors);
    }

    [Fact]
    public void TheCloseCallbackRunsOnceOnTheReportOfTheConnectionCloseAskedToDisconnect()
    {
        int closed = 0;
        var connection = Connection;
        // Close only asks the connection to disconnect; the callback waits for its report. A
        // second report must not run it again.
        _listener.Close(() => closed++);
        Assert.Equal(0, closed);
        Assert.Equal(1, connection.Disconnects);
        connection.ReportDisconnected();
        connection.ReportDisconnected();
        Assert.Equal(1, closed);

        int again = 0;
        // No connection is left to wait for, so this callback runs before Close returns.
        _listener.Close(() => again++);
        Assert.Equal(1, again);
    }
}
