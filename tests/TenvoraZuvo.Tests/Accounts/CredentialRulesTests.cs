/*
 * Checks the phone, password and repeat rules as plain functions on text, with no scene or
 * services. The text is judged exactly as given, without trimming, so a caller has to strip blanks
 * first.
 */
using TenvoraZuvo.App.Accounts;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>The one phone pattern and password rule every account form checks against.</summary>
public sealed class CredentialRulesTests
{
    /// <summary>
    /// Eleven digits starting with 03 pass. One digit more or less, an inner or leading blank, a
    /// letter or the country code all fail.
    /// </summary>
    [Theory]
    [InlineData("03001234567", true)]
    [InlineData("03999999999", true)]
    [InlineData("0300123456", false)]
    [InlineData("030012345678", false)]
    [InlineData("0300 1234567", false)]
    [InlineData("+923001234567", false)]
    [InlineData("04001234567", false)]
    [InlineData("0300123456a", false)]
    [InlineData("03ali@mail.com", false)]
    [InlineData(" 03001234567", false)]
    [InlineData("", false)]
    public void APhoneIsZeroThreeAndNineMoreDigits(string typed, bool phone) =>
        Assert.Equal(phone, CredentialRules.IsPhone(typed));

    /// <summary>
    /// Five characters fail and six pass; blanks count as characters. The null second argument
    /// shows that CheckPassword gives its answer without it.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    [InlineData("secret password", true)]
    public void APasswordHasAtLeastSixCharacters(string password, bool accepted)
    {
        Assert.Equal(accepted, CredentialRules.IsPasswordLongEnough(password));
        Assert.Equal(accepted, CredentialRules.CheckPassword(password, null));
    }

    /// <summary>
    /// The comparison respects case, and a trailing blank makes the texts differ.
    /// </summary>
    [Theory]
    [InlineData("secret1", "secret1", true)]
    [InlineData("secret1", "secret2", false)]
    [InlineData("secret1", "Secret1", false)]
    [InlineData("secret1", "secret1 ", false)]
    public void TheRepeatMustBeTheSameText(string password, string repeat, bool accepted) =>
        Assert.Equal(accepted, CredentialRules.CheckRepeat(password, repeat, null));
}
