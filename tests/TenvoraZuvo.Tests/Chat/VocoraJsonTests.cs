/*
 * Pins the JSON the chat client writes and the way it reads answers. The writing tests compare
 * whole strings, so spacing, member order and omitted members all count, while the reading tests
 * feed in literal JSON and check what the reader and the message, member and group types make of
 * it. Odd scalar values are tolerated and turned into defaults, but a group member without a state
 * is refused with an exception.
 */
using System.Text.Json.Nodes;
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.Tests.Chat;

public sealed class VocoraJsonTests
{
    /// <summary>
    /// Each row pairs written text with the expected text. Message data is JSON inside a JSON
    /// string, hence the doubled escapes, and null data becomes an empty string. An empty locale or
    /// description is left out, as are null membership values, while the Unknown state is written
    /// as an empty string. Report times go from milliseconds to whole seconds: 1765056123456
    /// becomes 1765056123. An empty list keeps both inner spaces.
    /// </summary>
    public static TheoryData<string, string> Golden => new()
    {
        { VocoraMessageBodies.Message("Ann", "hi", "en", new Dictionary<string, string> { ["clientId"] = "1700000000000", ["avatar"] = "http://myUrl/03" }, false, true, true),
            "{\"nick\":\"Ann\", \"body\":\"hi\", \"persist\":true, \"filter\":true, \"translate\":false, \"data\":\"{\\\"clientId\\\":\\\"1700000000000\\\", \\\"avatar\\\":\\\"http://myUrl/03\\\"}\", \"locale\":\"en\"}" },
        { VocoraMessageBodies.Message("Ann", "hi", "", null, true, false, false),
            "{\"nick\":\"Ann\", \"body\":\"hi\", \"persist\":false, \"filter\":false, \"translate\":true, \"data\":\"\"}" },
        { VocoraUsers.MembershipBody(null, null), "{}" },
        { VocoraUsers.MembershipBody(VocoraGroupMemberState.Joined, null), "{\"state\":\"joined\"}" },
        { VocoraUsers.MembershipBody(VocoraGroupMemberState.Pending, 1234), "{\"state\":\"pending\", \"last_read_message_id\":1234}" },
        { VocoraUsers.MembershipBody(VocoraGroupMemberState.Unknown, null), "{\"state\":\"\"}" },
        { VocoraModerationClient.ReportBody("global", "bad", "1001", VocoraLanguageCodes.English, "u_bob", "spam", "", 1765056123456),
            "{\"channel_id\":\"global\", \"message\":\"bad\", \"message_id\":\"1001\", \"language\":\"en\", \"user_id\":\"u_bob\", \"offense\":\"spam\", \"time\":1765056123}" },
        { VocoraModerationClient.ReportBody("global", "bad", "1001", VocoraLanguageCodes.English, "u_bob", "spam", "why", 1765056123456),
            "{\"channel_id\":\"global\", \"message\":\"bad\", \"message_id\":\"1001\", \"language\":\"en\", \"user_id\":\"u_bob\", \"offense\":\"spam\", \"time\":1765056123, \"description\":\"why\"}" },
        { VocoraJsonWriter.Write(new List<string> { "a", "b" }), "[ \"a\", \"b\" ]" },
        { VocoraJsonWriter.Write(new List<string>()), "[  ]" },
        { VocoraJsonWriter.Write("q\" b\\ n\n r\r t\t b\b f\f u\u0001 z\u001f é"), "\"q\\\" b\\\\ n\\n r\\r t\\t b\\b f\\f u\\u0001 z\\u001f é\"" },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void TheWriterKeepsTheKitsExactFormat(string written, string expected) => Assert.Equal(expected, written);

    [Fact]
    public void EveryControlCharacterIsEscapedSoTheBodyStaysValidJson()
    {
        // Covers U+0000 to U+001F, the characters JSON forbids unescaped in a string. The parser
        // would throw on a raw one, so the round trip proves both validity and content.
        var text = new string(Enumerable.Range(0, 32).Select(c => (char)c).ToArray());
        var written = VocoraJsonWriter.Write(new VocoraJsonMembers().Add("body", text));
        Assert.Equal(text, JsonNode.Parse(written)!["body"]!.GetValue<string>());
    }

    [Fact]
    public void TheReaderIsLenientAsTheKitReadsAnswers()
    {
        var json = VocoraJsonReader.ParseObject("{\"id\":9007199254740993, \"flag\":\"yes\", \"off\":\"false\", \"n\":\"12.9\", \"junk\":\"x\"}");
        Assert.Null(VocoraJsonReader.Text(json, "missing"));
        // The id sent is 2^53 + 1, which a double cannot hold, so it reads as 2^53: larger ids
        // lose precision.
        Assert.Equal(9007199254740992, VocoraJsonReader.Number(json, "id"));
        // Numeric text is accepted and cut to its whole part, 12.9 to 12; text that is no number
        // and a missing member both read as 0.
        Assert.Equal(12, VocoraJsonReader.Number(json, "n"));
        Assert.Equal(0, VocoraJsonReader.Number(json, "junk"));
        Assert.Equal(0, VocoraJsonReader.Number(json, "missing"));
        // Text other than "false" can count as true, as "yes" does here; a missing member is
        // false.
        Assert.True(VocoraJsonReader.Bool(json, "flag"));
        Assert.False(VocoraJsonReader.Bool(json, "off"));
        Assert.False(VocoraJsonReader.Bool(json, "missing"));
    }

    /// <summary>
    /// The data member is text that is parsed a second time. When it is no JSON, or is missing,
    /// Data is null and the message still loads.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":5, \"from\":\"u\", \"to\":\"global\", \"body\":\"hi\", \"data\":\"{\\\"clientId\\\":\\\"17\\\"}\"}", "17", false)]
    [InlineData("{\"id\":5, \"from\":\"u\", \"to\":\"global\", \"body\":\"hi\", \"data\":\"not json\"}", null, false)]
    [InlineData("{\"id\":5, \"body\":\"hi\", \"translations\":{\"de\":\"hallo\"}}", null, true)]
    public void AMessageReadsItsDataTextAsJsonAndItsTranslationsOnlyWhenPresent(string json, string? clientId, bool translated)
    {
        var message = new VocoraJsonChannelMessage(json);
        Assert.Equal(5, message.Id);
        Assert.Equal(clientId, message.Data?["clientId"]);
        Assert.Equal(translated, message.Translations is not null);
    }

    [Fact]
    public void AMemberWithoutStateIsRefusedAndAnUnknownStateReadsUnknown()
    {
        // A missing state throws, whereas a state the client does not know, such as "invited", is
        // read as Unknown and the member is kept.
        var error = Assert.Throws<VocoraException>(() => new VocoraJsonGroupMember(VocoraJsonReader.ParseObject("{\"user_id\":\"u\", \"role\":\"member\"}")));
        Assert.Equal("invalid_member_state", error.Reason);
        var invited = new VocoraJsonGroupMember(VocoraJsonReader.ParseObject("{\"user_id\":\"u\", \"role\":\"member\", \"state\":\"invited\"}"));
        Assert.Equal(VocoraGroupMemberState.Unknown, invited.State);
        var group = new VocoraJsonUserGroup(VocoraJsonReader.ParseObject("{\"group_id\":\"g\", \"role\":\"moderator\", \"state\":\"joined\"}"));
        // A missing last_read_message_id stays null and does not become 0, so "nothing read yet"
        // can be told from an id.
        Assert.Null(group.LastReadMessageId);
    }
}
