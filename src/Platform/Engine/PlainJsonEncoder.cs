using System.Text.Encodings.Web;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The preference file's string escaping. The printable ASCII characters that the runtime's default JSON escaping
/// leaves as they are stay as they are; every other character is written as the default writes it: the backslash and
/// five control characters in their two-character forms, the rest as \uXXXX (one beyond the first plane as its two
/// halves), so the file's bytes are the same. It is the file's own because the default's first use builds its tables
/// of every character, which cost the first preferences write, the one made right after the first frame, more than all
/// the rest of that write.
/// </summary>
internal sealed class PlainJsonEncoder : JavaScriptEncoder
{
    public static readonly PlainJsonEncoder Instance = new();

    private PlainJsonEncoder()
    {
    }

    // A character beyond the first plane: two \uXXXX.
    public override int MaxOutputCharactersPerInputCharacter => 12;

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
            if (Escapes(text[i])) return i;
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        numberOfCharactersWritten = 0;
        if (ShortForm(unicodeScalar) is { } letter)
        {
            if (bufferLength < 2) return false;
            buffer[0] = '\\';
            buffer[1] = letter;
            numberOfCharactersWritten = 2;
            return true;
        }
        Span<char> halves = stackalloc char[2];
        var count = new System.Text.Rune(unicodeScalar).EncodeToUtf16(halves);
        if (bufferLength < count * 6) return false;
        for (var h = 0; h < count; h++)
        {
            var c = halves[h];
            var at = buffer + h * 6;
            at[0] = '\\';
            at[1] = 'u';
            for (var d = 0; d < 4; d++) at[2 + d] = "0123456789ABCDEF"[(c >> (12 - 4 * d)) & 0xF];
        }
        numberOfCharactersWritten = count * 6;
        return true;
    }

    // The two-character forms the default writes.
    private static char? ShortForm(int scalar) => scalar switch
    {
        '\b' => 'b',
        '\t' => 't',
        '\n' => 'n',
        '\f' => 'f',
        '\r' => 'r',
        '\\' => '\\',
        _ => null,
    };

    public override bool WillEncode(int unicodeScalar) => unicodeScalar > char.MaxValue || Escapes((char)unicodeScalar);

    // What the default leaves: printable ASCII but for the quote, the backslash and the characters HTML gives a meaning.
    private static bool Escapes(char c) => c is < ' ' or > '~' or '"' or '\\' or '&' or '\'' or '+' or '<' or '>' or '`';
}
