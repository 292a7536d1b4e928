using TenvoraZuvo.LocalBackend.Names;

namespace TenvoraZuvo.Tests.Functions;

/// <summary>Names that only look alike share one key; names that read differently keep different keys.</summary>
public sealed class NameKeyTests
{
    [Theory]
    [InlineData("Hawk\u0455", "a Cyrillic s")]
    [InlineData("H\u0430wks", "a Cyrillic a")]
    [InlineData("HAWK\u0405", "a Cyrillic capital S")]
    [InlineData("Haw\u200Bks", "a zero-width space")]
    [InlineData("\u00ADHawks\uFEFF", "a soft hyphen and a byte-order mark")]
    [InlineData("\uFF28\uFF41\uFF57\uFF4B\uFF53", "fullwidth letters")]
    [InlineData("Hawk\u015B", "a precomposed accented s")]
    [InlineData("Hawks\u0301", "a combining accent")]
    [InlineData("HAWKS", "capitals")]
    [InlineData("  Hawks ", "blanks around")]
    public void ALookAlikeOfAName_HasTheNamesKey(string lookAlike, string what)
    {
        Assert.True(NameKey.Of("Hawks") == NameKey.Of(lookAlike), what + ": " + NameKey.Of(lookAlike));
    }

    [Theory]
    [InlineData("\u0397awks", "Hawks", "a Greek capital eta")]
    [InlineData("Haw\u039As", "Hawks", "a Greek capital kappa")]
    [InlineData("\u041Dawks", "Hawks", "a Cyrillic capital en")]
    [InlineData("Haw\u041Aeye", "Hawkeye", "a Cyrillic capital ka")]
    [InlineData("\u13BBawkeye", "Hawkeye", "a Cherokee mi")]
    [InlineData("HAW\u039AS", "hawks", "a Greek capital among Latin capitals")]
    [InlineData("\u0274awks", "Nawks", "a Latin small capital")]
    [InlineData("\u041D\u0410\u0422\u0410\u0428\u0410", "\u043D\u0430\u0442\u0430\u0448\u0430", "a Cyrillic name in capitals")]
    [InlineData("\u039A\u0391\u03A0\u0391", "\u03BA\u03B1\u03C0\u03B1", "a Greek name in capitals")]
    [InlineData("Hawks\u2800", "Hawks", "a trailing Braille blank")]
    [InlineData("Haw\u3164ks", "Hawks", "a Hangul filler")]
    [InlineData("\u115FHawks\u1160", "Hawks", "the Hangul choseong and jungseong fillers")]
    [InlineData("Haw\uFFA0ks", "Hawks", "a halfwidth Hangul filler")]
    [InlineData("Haw\u034Fks\u180E", "Hawks", "a grapheme joiner and a Mongolian vowel separator")]
    [InlineData("HAWKI", "hawki", "a Latin capital I among Latin capitals")]
    // A capital the table reads as a Latin capital that is itself a look-alike ("M" reads as "rn") meets the Latin
    // name only once what the first mapping gave is mapped again.
    [InlineData("\u041Cax", "Max", "a Cyrillic capital em")]
    [InlineData("\u039Cax", "Max", "a Greek capital mu")]
    [InlineData("\u041C\u0410X", "max", "a Cyrillic capital em among capitals")]
    [InlineData("Sa\u039Cuel", "Samuel", "a Greek capital mu inside a name")]
    public void CapitalLookAlikesAndBlankLetters_HaveTheNamesKey(string lookAlike, string name, string what) =>
        Assert.True(NameKey.Same(lookAlike, name), what + ": " + NameKey.Of(lookAlike) + " / " + NameKey.Of(name));

    // The marks of scripts other than Latin, Greek and Cyrillic are parts of their letters: vowel signs, viramas, tone
    // marks, the dots that tell Arabic letters apart.
    [Theory]
    [InlineData("\u0930\u093E\u0939\u0941\u0932", "\u0930\u093E\u0939\u0942\u0932", "two Hindi vowel signs")]
    [InlineData("\u0930\u093E\u0939\u0941\u0932", "\u0930\u093E\u0939\u0932", "a Hindi vowel sign and none")]
    [InlineData("\u0910", "\u090F", "a Devanagari ai and e")]
    [InlineData("\u0915\u094D\u0937", "\u0915\u0937", "a virama and none")]
    [InlineData("\u0E2A\u0E21\u0E28\u0E31\u0E01\u0E14\u0E34\u0E4C", "\u0E2A\u0E21\u0E28\u0E01\u0E14", "a Thai name with and without its marks")]
    [InlineData("\u0E01\u0E48\u0E32", "\u0E01\u0E49\u0E32", "two Thai tone marks")]
    [InlineData("\u062B\u0627\u0628\u062A", "\u0628\u0627\u0628\u062A", "an Arabic theh and beh")]
    [InlineData("\u0679\u0627\u0645", "\u062A\u0627\u0645", "an Urdu tteh and an Arabic teh")]
    public void MarksOfOtherScripts_KeepNamesApart(string a, string b, string what) =>
        Assert.False(NameKey.Same(a, b), what + ": " + NameKey.Of(a) + " / " + NameKey.Of(b));

    [Theory]
    [InlineData("Zoe\u0308", "Zoe", "a combining diaeresis")]
    [InlineData("Zo\u00EB", "Zoe\u0308", "a precomposed and a combining diaeresis")]
    [InlineData("\u03AC\u03BB\u03C6\u03B1", "\u03B1\u03BB\u03C6\u03B1", "a Greek tonos")]
    [InlineData("\u0439\u043E\u0434", "\u0438\u043E\u0434", "a Cyrillic breve")]
    [InlineData("\u0585\u0301", "o", "an accent on an Armenian letter that reads as a Latin one")]
    [InlineData("\u095B", "\u091C\u093C", "a Devanagari nukta precomposed and apart")]
    [InlineData("\u0E04\u0E38\u0E49\u0E21", "\u0E04\u0E49\u0E38\u0E21", "Thai marks in either order")]
    [InlineData("\u0639\u0644\u06CC\u200C\u0631\u0636\u0627", "\u0639\u0644\u06CC\u0631\u0636\u0627", "a non-joiner")]
    [InlineData("\u0DC1\u0DCA\u200D\u0DBB\u0DD3", "\u0DC1\u0DCA\u0DBB\u0DD3", "a joiner")]
    public void AccentsOnLatinGreekAndCyrillicAndInvisibleJoiners_AreNoPartOfTheKey(string a, string b, string what) =>
        Assert.True(NameKey.Same(a, b), what + ": " + NameKey.Of(a) + " / " + NameKey.Of(b));

    [Theory]
    [InlineData("\u2800")]
    [InlineData("\u3164\u115F\u1160\uFFA0")]
    [InlineData("\u2800 \u3164")]
    public void BlankLettersAlone_AreBlank(string text) => Assert.Equal("", NameKey.Of(text));

    [Theory]
    [InlineData("Hawks", "Hawk")]
    [InlineData("Hawks", "Eagles")]
    [InlineData("Hawks United", "HawksUnited")]
    [InlineData("ali@example.com", "ali@example.org")]
    public void NamesThatReadDifferently_KeepDifferentKeys(string a, string b) => Assert.False(NameKey.Same(a, b));

    [Theory]
    [InlineData("rn", "m")]
    [InlineData("\u039F\u03BF\u041E", "oOo")]
    [InlineData("NICK01", "nickol")]
    [InlineData("paypa1", "paypal")]
    [InlineData("Al\u0456@example.com", "ali@EXAMPLE.com")]
    [InlineData("Hawks  United", "Hawks\u00A0United")]
    public void CharactersThatReadAsOthers_AreThoseOthers(string a, string b) => Assert.True(NameKey.Same(a, b), NameKey.Of(a) + " / " + NameKey.Of(b));

    [Theory]
    [InlineData("\u200B")]
    [InlineData("\u200B \u2060\u0301")]
    [InlineData("")]
    public void InvisibleCharactersAndMarksAlone_AreBlank(string text) => Assert.Equal("", NameKey.Of(text));

    [Fact]
    public void BrokenTextHasAKeyAndIsNoOtherName()
    {
        Assert.Equal(NameKey.Of("Hawk\uFFFDs"), NameKey.Of("Hawk\uD800s"));
        Assert.False(NameKey.Same("Hawk\uD800s", "Hawks"));
    }

    [Fact]
    public void TheLookAlikeTableCoversTheLatinGreekAndCyrillicLookAlikes()
    {
        Assert.True(NameKey.LookAlikeCount > 2000);
        foreach (var (a, b) in new[] { ("\u0430", "a"), ("\u0435", "e"), ("\u043E", "o"), ("\u0440", "p"), ("\u0441", "c"), ("\u0445", "x"),
            ("\u0443", "y"), ("\u03BF", "o"), ("\u03BD", "v"), ("\u0131", "i"), ("0", "o"), ("1", "l") })
            Assert.True(NameKey.Same(a, b), a + " / " + b);
    }
}
