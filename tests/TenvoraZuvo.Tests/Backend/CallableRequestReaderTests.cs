/*
 * Gives the same bytes to CallableRequestReader.ReadData and CallableEnvelope.ReadRequestData and
 * compares the outcomes. Each reading is turned into text, either the value's typed JSON or a mark
 * for a refusal, so the tests state only that the two readers agree, not which answer is right. A
 * change to one reader therefore has to be made in the other too.
 */
using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Callables;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Backend;

/// <summary>The route's one-pass request reader reads every body as the shared envelope reader does, or refuses it alike.</summary>
public sealed class CallableRequestReaderTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData(" {\"data\":null} ")]
    [InlineData("{\"data\":7}")]
    [InlineData("{\"data\":-9223372036854775808}")]
    [InlineData("{\"data\":9223372036854775808}")]
    [InlineData("{\"data\":1.0}")]
    [InlineData("{\"data\":1e3}")]
    [InlineData("{\"data\":\"t\\u00e9xt\"}")]
    [InlineData("{\"data\":[1,\"a\",true,false,null,{},[]]}")]
    [InlineData("{\"data\":{\"__ts\":{\"seconds\":5,\"nanos\":7}}}")]
    [InlineData("{\"data\":{\"__ts\":{\"seconds\":5,\"nanos\":-1}}}")]
    [InlineData("{\"data\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"data\":1,\"data\":2}")]
    [InlineData("{\"other\":{\"deep\":[1,{\"x\":\"\\ud800\"}]},\"data\":\"kept\"}")]
    [InlineData("{\"d\\u0061ta\":3}")]
    [InlineData("{\"data\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1,\"data\":2}")]
    [InlineData("[1]")]
    [InlineData("\"data\"")]
    [InlineData("   ")]
    [InlineData("{\"data\":1} x")]
    [InlineData("{\"data\":1}{}")]
    [InlineData("{\"data\":1,}")]
    [InlineData("{\"data\":01}")]
    [InlineData("{\"data\":1")]
    public void ABodyReadsAsTheEnvelopeReaderReadsIt(string body) => AssertSameReading(Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The outer object is a level of its own: MaxDepth - 1 arrays make MaxDepth levels in all, and
    /// MaxDepth arrays make one more.
    /// </summary>
    [Theory]
    [InlineData(TypedJson.MaxDepth - 1)]
    [InlineData(TypedJson.MaxDepth)]
    public void NestingReadsAlikeUpToTheDepthLimitAndBeyond(int depth) =>
        AssertSameReading(Encoding.UTF8.GetBytes("{\"data\":" + new string('[', depth) + new string(']', depth) + "}"));

    /// <summary>
    /// 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. The body is built from
    /// bytes because encoding a string would never produce this pair.
    /// </summary>
    [Fact]
    public void TextThatIsNotValidUtf8IsRefusedAlike() =>
        AssertSameReading([.. "{\"data\":\""u8, 0xC3, 0x28, .. "\"}"u8]);

    /// <summary>
    /// Only a JsonException counts as a refusal; any other exception from either reader fails the
    /// test.
    /// </summary>
    private static void AssertSameReading(byte[] body)
    {
        string expected, actual;
        try
        {
            expected = TypedJson.Serialize(CallableEnvelope.ReadRequestData(body));
        }
        catch (JsonException)
        {
            // Can't be mistaken for a value, since a string in JSON would carry quotes.
            expected = "refused";
        }
        try
        {
            actual = TypedJson.Serialize(CallableRequestReader.ReadData(body));
        }
        catch (JsonException)
        {
            actual = "refused";
        }
        Assert.Equal(expected, actual);
    }
}
