/*
 * Gives callers the languages either by member or as a list to walk through. The objects are
 * created once by the static initializers and shared, and the list holds the same instances as the
 * members. VocoraLanguageCode defines no equality of its own, so a separately built object with
 * the same code is not equal to the one here; compare Code when the object may come from
 * elsewhere. The codes differ in shape: two letters, three letters, or a language and a further
 * part after a hyphen, so they have to be kept and compared whole.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The translation languages: one member per language, named like its display text, and all 64 in order.</summary>
public static class VocoraLanguageCodes
{
    public static readonly IVocoraLanguageCode Afrikaans = new VocoraLanguageCode("Afrikaans", "af");
    public static readonly IVocoraLanguageCode Arabic = new VocoraLanguageCode("Arabic", "ar");
    public static readonly IVocoraLanguageCode Bangla = new VocoraLanguageCode("Bangla", "bn");
    /// <summary>
    /// The script is in the name only; unlike the Serbian codes, this one has no script part.
    /// </summary>
    public static readonly IVocoraLanguageCode BosnianLatin = new VocoraLanguageCode("BosnianLatin", "bs");
    public static readonly IVocoraLanguageCode Bulgarian = new VocoraLanguageCode("Bulgarian", "bg");
    /// <summary>
    /// Three letters, and no script part although the name mentions one.
    /// </summary>
    public static readonly IVocoraLanguageCode CantoneseTraditional = new VocoraLanguageCode("CantoneseTraditional", "yue");
    public static readonly IVocoraLanguageCode Catalan = new VocoraLanguageCode("Catalan", "ca");
    /// <summary>
    /// Shares "zh" with ChineseTraditional; only the script part after the hyphen tells them apart.
    /// </summary>
    public static readonly IVocoraLanguageCode ChineseSimplified = new VocoraLanguageCode("ChineseSimplified", "zh-Hans");
    public static readonly IVocoraLanguageCode ChineseTraditional = new VocoraLanguageCode("ChineseTraditional", "zh-Hant");
    /// <summary>
    /// From the language's own name, Hrvatski, so it can't be derived from the English one.
    /// </summary>
    public static readonly IVocoraLanguageCode Croatian = new VocoraLanguageCode("Croatian", "hr");
    /// <summary>
    /// The language code, not the country code "cz".
    /// </summary>
    public static readonly IVocoraLanguageCode Czech = new VocoraLanguageCode("Czech", "cs");
    public static readonly IVocoraLanguageCode Danish = new VocoraLanguageCode("Danish", "da");
    public static readonly IVocoraLanguageCode Dutch = new VocoraLanguageCode("Dutch", "nl");
    public static readonly IVocoraLanguageCode English = new VocoraLanguageCode("English", "en");
    public static readonly IVocoraLanguageCode Estonian = new VocoraLanguageCode("Estonian", "et");
    public static readonly IVocoraLanguageCode Fijian = new VocoraLanguageCode("Fijian", "fj");
    /// <summary>
    /// Cut to two letters this would become "fi", which is Finnish.
    /// </summary>
    public static readonly IVocoraLanguageCode Filipino = new VocoraLanguageCode("Filipino", "fil");
    public static readonly IVocoraLanguageCode Finnish = new VocoraLanguageCode("Finnish", "fi");
    public static readonly IVocoraLanguageCode French = new VocoraLanguageCode("French", "fr");
    /// <summary>
    /// From Deutsch, the language's own name.
    /// </summary>
    public static readonly IVocoraLanguageCode German = new VocoraLanguageCode("German", "de");
    public static readonly IVocoraLanguageCode Greek = new VocoraLanguageCode("Greek", "el");
    public static readonly IVocoraLanguageCode HaitianCreole = new VocoraLanguageCode("HaitianCreole", "ht");
    public static readonly IVocoraLanguageCode Hebrew = new VocoraLanguageCode("Hebrew", "he");
    public static readonly IVocoraLanguageCode Hindi = new VocoraLanguageCode("Hindi", "hi");
    /// <summary>
    /// One of the languages here with a three-letter code, so a field or check sized for two
    /// letters would fail on it.
    /// </summary>
    public static readonly IVocoraLanguageCode HmongDaw = new VocoraLanguageCode("HmongDaw", "mww");
    public static readonly IVocoraLanguageCode Hungarian = new VocoraLanguageCode("Hungarian", "hu");
    public static readonly IVocoraLanguageCode Icelandic = new VocoraLanguageCode("Icelandic", "is");
    public static readonly IVocoraLanguageCode Indonesian = new VocoraLanguageCode("Indonesian", "id");
    public static readonly IVocoraLanguageCode Italian = new VocoraLanguageCode("Italian", "it");
    /// <summary>
    /// The language code; "jp" is the country.
    /// </summary>
    public static readonly IVocoraLanguageCode Japanese = new VocoraLanguageCode("Japanese", "ja");
    /// <summary>
    /// Listed under K because the order follows the member name, not the code.
    /// </summary>
    public static readonly IVocoraLanguageCode Kiswahili = new VocoraLanguageCode("Kiswahili", "sw");
    public static readonly IVocoraLanguageCode Klingon = new VocoraLanguageCode("Klingon", "tlh");
    /// <summary>
    /// Starts with the whole code of Klingon, so a match by prefix on "tlh" finds both.
    /// </summary>
    public static readonly IVocoraLanguageCode KlingonPlqaD = new VocoraLanguageCode("KlingonPlqaD", "tlh-Qaak");
    /// <summary>
    /// The language code; "kr" is the country.
    /// </summary>
    public static readonly IVocoraLanguageCode Korean = new VocoraLanguageCode("Korean", "ko");
    public static readonly IVocoraLanguageCode Latvian = new VocoraLanguageCode("Latvian", "lv");
    public static readonly IVocoraLanguageCode Lithuanian = new VocoraLanguageCode("Lithuanian", "lt");
    public static readonly IVocoraLanguageCode Malagasy = new VocoraLanguageCode("Malagasy", "mg");
    public static readonly IVocoraLanguageCode Malay = new VocoraLanguageCode("Malay", "ms");
    public static readonly IVocoraLanguageCode Maltese = new VocoraLanguageCode("Maltese", "mt");
    /// <summary>
    /// The code for Bokmål, the more specific choice beside the general "no".
    /// </summary>
    public static readonly IVocoraLanguageCode Norwegian = new VocoraLanguageCode("Norwegian", "nb");
    /// <summary>
    /// From Farsi, another name of the language.
    /// </summary>
    public static readonly IVocoraLanguageCode Persian = new VocoraLanguageCode("Persian", "fa");
    public static readonly IVocoraLanguageCode Polish = new VocoraLanguageCode("Polish", "pl");
    public static readonly IVocoraLanguageCode Portuguese = new VocoraLanguageCode("Portuguese", "pt");
    public static readonly IVocoraLanguageCode QueretaroOtomi = new VocoraLanguageCode("QueretaroOtomi", "otq");
    public static readonly IVocoraLanguageCode Romanian = new VocoraLanguageCode("Romanian", "ro");
    public static readonly IVocoraLanguageCode Russian = new VocoraLanguageCode("Russian", "ru");
    public static readonly IVocoraLanguageCode Samoan = new VocoraLanguageCode("Samoan", "sm");
    /// <summary>
    /// Serbian appears only with a script part, so a lookup of plain "sr" matches neither this nor
    /// the Latin entry.
    /// </summary>
    public static readonly IVocoraLanguageCode SerbianCyrillic = new VocoraLanguageCode("SerbianCyrillic", "sr-Cyrl");
    public static readonly IVocoraLanguageCode SerbianLatin = new VocoraLanguageCode("SerbianLatin", "sr-Latn");
    /// <summary>
    /// One letter away from Slovenian's "sl", so the two are easily swapped.
    /// </summary>
    public static readonly IVocoraLanguageCode Slovak = new VocoraLanguageCode("Slovak", "sk");
    public static readonly IVocoraLanguageCode Slovenian = new VocoraLanguageCode("Slovenian", "sl");
    public static readonly IVocoraLanguageCode Spanish = new VocoraLanguageCode("Spanish", "es");
    /// <summary>
    /// The language code, not the country code "se".
    /// </summary>
    public static readonly IVocoraLanguageCode Swedish = new VocoraLanguageCode("Swedish", "sv");
    public static readonly IVocoraLanguageCode Tahitian = new VocoraLanguageCode("Tahitian", "ty");
    public static readonly IVocoraLanguageCode Tamil = new VocoraLanguageCode("Tamil", "ta");
    public static readonly IVocoraLanguageCode Telugu = new VocoraLanguageCode("Telugu", "te");
    public static readonly IVocoraLanguageCode Thai = new VocoraLanguageCode("Thai", "th");
    public static readonly IVocoraLanguageCode Tongan = new VocoraLanguageCode("Tongan", "to");
    public static readonly IVocoraLanguageCode Turkish = new VocoraLanguageCode("Turkish", "tr");
    /// <summary>
    /// Ukrainian, not the United Kingdom: these are language codes.
    /// </summary>
    public static readonly IVocoraLanguageCode Ukrainian = new VocoraLanguageCode("Ukrainian", "uk");
    public static readonly IVocoraLanguageCode Urdu = new VocoraLanguageCode("Urdu", "ur");
    public static readonly IVocoraLanguageCode Vietnamese = new VocoraLanguageCode("Vietnamese", "vi");
    /// <summary>
    /// From Cymraeg, the language's own name.
    /// </summary>
    public static readonly IVocoraLanguageCode Welsh = new VocoraLanguageCode("Welsh", "cy");
    public static readonly IVocoraLanguageCode YucatecMaya = new VocoraLanguageCode("YucatecMaya", "yua");

    /// <summary>
    /// Must stay below the language members: static fields are initialized in the order they are
    /// written, so a list placed above them would be filled with nulls. Nothing links the two, so a
    /// new language needs both a member and an entry here. The entries run alphabetically by member
    /// name, as the members do, which puts Afrikaans at index 0 and English at 13; an insertion
    /// shifts the indexes after it, so Code is the steadier thing to store.
    /// </summary>
    public static readonly IReadOnlyList<IVocoraLanguageCode> AllLanguages =
    [
        Afrikaans,
        Arabic,
        Bangla,
        BosnianLatin,
        Bulgarian,
        CantoneseTraditional,
        Catalan,
        ChineseSimplified,
        ChineseTraditional,
        Croatian,
        Czech,
        Danish,
        Dutch,
        English,
        Estonian,
        Fijian,
        Filipino,
        Finnish,
        French,
        German,
        Greek,
        HaitianCreole,
        Hebrew,
        Hindi,
        HmongDaw,
        Hungarian,
        Icelandic,
        Indonesian,
        Italian,
        Japanese,
        Kiswahili,
        Klingon,
        KlingonPlqaD,
        Korean,
        Latvian,
        Lithuanian,
        Malagasy,
        Malay,
        Maltese,
        Norwegian,
        Persian,
        Polish,
        Portuguese,
        QueretaroOtomi,
        Romanian,
        Russian,
        Samoan,
        SerbianCyrillic,
        SerbianLatin,
        Slovak,
        Slovenian,
        Spanish,
        Swedish,
        Tahitian,
        Tamil,
        Telugu,
        Thai,
        Tongan,
        Turkish,
        Ukrainian,
        Urdu,
        Vietnamese,
        Welsh,
        YucatecMaya,
    ];
}
