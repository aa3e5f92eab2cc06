using Velmora.Engine;

namespace Velmora.Client;

/// <summary>The languages of the client, also the order of the language menu.</summary>
public enum E_LANG
{
    LANG_ENG = 0,
    LANG_KOR = 1,
    LANG_PRT = 2,
    LANG_ESP = 3,
    LANG_ITA = 4,
    LANG_RUS = 5,
    LANG_POL = 6,
    LANG_CHN = 7,
    LANG_TUR = 8,
    LANG_ARE = 9,
    LANG_JPN = 10,
    LANG_DEU = 11,
    LANG_FRA = 12,
    LANG_THA = 13,
    LANG_VNM = 14,
    LANG_IDN = 15,
    LANG_TWN = 16,
    LANG_MAX = 17,
}

/// <summary>Control 2: the current language and the text of a text code in it. There is no fallback between languages.</summary>
public sealed class CLanguageControl : CControl
{
    public CLanguageControl(EControlID id, float period) : base(id, period)
    {
    }

    private static readonly string[] LangCodes =
        ["en", "kr", "prt", "esp", "ita", "rus", "pol", "chn", "tur", "are", "jpn", "deu", "fra", "tha", "vnm", "idn", "twn"];

#pragma warning disable CA1051
    /// <summary>Language code to language; nothing fills it.</summary>
    public readonly Dictionary<string, E_LANG> m_dicLangCode = [];

    /// <summary>The current language.</summary>
    public E_LANG m_eLang = E_LANG.LANG_ENG;

    /// <summary>Font switch flag; nothing sets it.</summary>
    public bool m_bSwitch;

    /// <summary>A fixed language code.</summary>
    public string m_strLanguageCode = "en";
#pragma warning restore CA1051

    /// <summary>Makes a language the current one; the interface's labels take its reading direction.</summary>
    public void SetDefaultLang(E_LANG eLang)
    {
        m_eLang = eLang;
        if (EngineRuntime.CurrentOrNull is { } runtime)
            runtime.UI.RightToLeft = IsRightToLeft(eLang);
    }

    /// <summary>Whether a language is written right to left (Arabic).</summary>
    public static bool IsRightToLeft(E_LANG lang) => lang == E_LANG.LANG_ARE;

    /// <summary>The current language.</summary>
    public E_LANG GetDefaultLang() => m_eLang;

    /// <summary>The code of the current language ("kr" for Korean); "en" for English and unknown values.</summary>
    public string GetLangCode() => LangCodeOf(m_eLang);

    /// <summary>The code of a language; "en" for English and unknown values.</summary>
    public static string LangCodeOf(E_LANG lang) => lang > E_LANG.LANG_ENG && lang < E_LANG.LANG_MAX ? LangCodes[(int)lang] : "en";

    /// <summary>The text of a code in the current language; "" when the code has no row.</summary>
    public string GetText(int iCode) => GetText(iCode, m_eLang);

    /// <summary>The text of a code in a language; "" when the code has no row or the language's column is empty.</summary>
    public string GetText(int iCode, E_LANG eLang) =>
        Table.Multilingual.TryGetValue(iCode, out var row) ? TextOf(row, eLang) : "";

    /// <summary>The column of a row for a language; English for unknown values.</summary>
    public static string TextOf(Multilingual row, E_LANG eLang)
    {
        ArgumentNullException.ThrowIfNull(row);
        return eLang switch
        {
            E_LANG.LANG_KOR => row.Kor,
            E_LANG.LANG_PRT => row.Prt,
            E_LANG.LANG_ESP => row.Esp,
            E_LANG.LANG_ITA => row.Ita,
            E_LANG.LANG_RUS => row.Rus,
            E_LANG.LANG_POL => row.Pol,
            E_LANG.LANG_CHN => row.Chn,
            E_LANG.LANG_TUR => row.Tur,
            E_LANG.LANG_ARE => row.Are,
            E_LANG.LANG_JPN => row.Jpn,
            E_LANG.LANG_DEU => row.Deu,
            E_LANG.LANG_FRA => row.Fra,
            E_LANG.LANG_THA => row.Tha,
            E_LANG.LANG_VNM => row.Vnm,
            E_LANG.LANG_IDN => row.Idn,
            E_LANG.LANG_TWN => row.Twn,
            _ => row.Eng,
        };
    }

    /// <summary>The language of a code in <see cref="m_dicLangCode"/>; English when absent.</summary>
    public E_LANG GetLanguageCode(string strCode) =>
        strCode != null && m_dicLangCode.TryGetValue(strCode, out var l) ? l : E_LANG.LANG_ENG;

    /// <summary>The font switch flag.</summary>
    public bool CheckFontSwitch() => m_bSwitch;

    /// <summary>The fixed language code.</summary>
    public string GetLanguageString() => m_strLanguageCode;

    /// <summary>True for a CJK ideograph, its extension A or a compatibility ideograph.</summary>
    public static bool IsHanJa(char c) =>
        c is (>= '\u4E00' and <= '\u9FFF') or (>= '\u3400' and <= '\u4DB5') or (>= '\uF900' and <= '\uFAFF');

    /// <summary>
    /// The language for the device's system language, given as a culture name ("de-DE", "zh-Hant-TW").
    /// Chinese needs a script (from the script subtag or a region that implies one); plain "zh" and any
    /// language without a text column give English.
    /// </summary>
    public static E_LANG MapSystemLanguage(string? cultureName)
    {
        if (string.IsNullOrWhiteSpace(cultureName))
            return E_LANG.LANG_ENG;
        var tags = cultureName.Trim().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        var lang = tags[0].ToLowerInvariant();
        if (lang == "zh")
        {
            foreach (var t in tags.Skip(1).Select(t => t.ToLowerInvariant()))
            {
                if (t is "hans" or "cn" or "sg" or "chs")
                    return E_LANG.LANG_CHN;
                if (t is "hant" or "tw" or "hk" or "mo" or "cht")
                    return E_LANG.LANG_TWN;
            }
            return E_LANG.LANG_ENG;
        }
        return lang switch
        {
            "ar" => E_LANG.LANG_ARE,
            "fr" => E_LANG.LANG_FRA,
            "de" => E_LANG.LANG_DEU,
            "id" or "in" => E_LANG.LANG_IDN,
            "it" => E_LANG.LANG_ITA,
            "ja" => E_LANG.LANG_JPN,
            "ko" => E_LANG.LANG_KOR,
            "pl" => E_LANG.LANG_POL,
            "pt" => E_LANG.LANG_PRT,
            "ru" => E_LANG.LANG_RUS,
            "es" => E_LANG.LANG_ESP,
            "th" => E_LANG.LANG_THA,
            "tr" => E_LANG.LANG_TUR,
            "vi" => E_LANG.LANG_VNM,
            _ => E_LANG.LANG_ENG,
        };
    }
}
