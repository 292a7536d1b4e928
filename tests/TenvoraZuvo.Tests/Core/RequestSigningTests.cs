using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Core;

public sealed class RequestSigningTests
{
    // Published HMAC-SHA256 values (RFC 4231 cases 1 and 2, and the common "quick brown fox" example), plus one that pins
    // UTF-8 for both the key and the text.
    [Theory]
    [InlineData("\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "Hi There", "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7")]
    [InlineData("Jefe", "what do ya want for nothing?", "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843")]
    [InlineData("key", "The quick brown fox jumps over the lazy dog", "f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8")]
    [InlineData("clé", "{\"a\":\"ü\"}", "07bb91cc79486f3f2d40974f5d0ca1b0f2e66a6033486a3e206cdac0b4e66894")]
    public void GenerateHmac_gives_the_padded_base64_of_hmac_sha256(string key, string text, string hex)
    {
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(hex)), Common.Utils.GenerateHmac(text, key));
    }

    [Fact]
    public void The_signature_changes_with_any_change_of_the_signed_text()
    {
        var key = Constants.App.AUTH_SECRET;
        Assert.NotEqual(Common.Utils.GenerateHmac("{\"a\":1}", key), Common.Utils.GenerateHmac("{\"a\": 1}", key));
    }
}
