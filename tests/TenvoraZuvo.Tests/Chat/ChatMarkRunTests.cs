using System.Text;
using System.Text.Json;
using TenvoraZuvo.LocalBackend.Chat;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Chat;

/// <summary>
/// A chat line may stack at most 30 combining marks on one character (the bound of Unicode's stream-safe text), counted
/// in its canonical decomposition; a longer run is refused as an invalid message, whatever the rest of the line holds.
/// </summary>
public sealed class ChatMarkRunTests
{
    private const int MaxLength = 1024;

    private static byte[] Body(string text) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["body"] = text }));

    public static TheoryData<string, string, bool> Lines => new()
    {
        { "30 marks on one letter", "Z" + new string('\u0301', 30), true },
        { "31 marks on one letter", "Z" + new string('\u0301', 31), false },
        { "31 marks at the end of a sentence", "hello there, Zo" + new string('\u0308', 31), false },
        { "a precomposed letter with 29 more marks", "\u01D8" + new string('\u0301', 29), false },
        { "a precomposed letter with 28 more marks", "\u01D8" + new string('\u0301', 28), true },
        { "30 marks on each of two letters", "a" + new string('\u0301', 30) + "b" + new string('\u0300', 30), true },
        { "31 marks of several kinds", "\u0915" + string.Concat(Enumerable.Repeat("\u0941\u0942\u0903", 10)) + "\u0941", false },
        { "1,023 marks on one letter", "Z" + new string('\u0301', 1023), false },
        { "a Hindi line", "\u0928\u092E\u0938\u094D\u0924\u0947 \u0930\u093E\u0939\u0941\u0932", true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineKeepsAtMostThirtyMarksOnOneCharacter(string what, string text, bool accepted)
    {
        var input = ChatMessageInput.Read(Body(text), MaxLength, out string reason);

        if (accepted)
        {
            Assert.True(input is not null, what + ": " + reason);
            Assert.Equal(text, input.Body);
        }
        else
        {
            Assert.True(input is null, what);
            Assert.Equal(ChatWire.Reasons.InvalidMessage, reason);
        }
    }

    // Normalisation refuses broken UTF-16; the count reads a lone surrogate as U+FFFD, a character with no marks.
    [Theory]
    [InlineData("\uD800\u0301\u0301", 2)]
    [InlineData("a\u0301\uDC00\u0301\u0301\u0301", 3)]
    [InlineData("\uD800", 0)]
    public void BrokenTextIsCountedWithoutFailing(string text, int most) =>
        Assert.Equal(most, TenvoraZuvo.LocalBackend.Names.NameCharacters.MostMarksOnOneCharacter(text));
}
