using Velmora.Client;

namespace EndToEnd;

/// <summary>
/// Finds drawn texts that a language switch left behind: a table text of the language just left that the
/// new language writes differently, and no text of the new language reads like that.
/// </summary>
internal static class StaleTexts
{
    public static List<string> Of(IEnumerable<string> drawn, E_LANG left, E_LANG now)
    {
        if (left == now) return [];
        var current = new HashSet<string>(StringComparer.Ordinal);
        var old = new HashSet<string>(StringComparer.Ordinal);
        foreach (Multilingual row in Table.Multilingual.Values)
        {
            string n = CLanguageControl.TextOf(row, now);
            string o = CLanguageControl.TextOf(row, left);
            current.Add(n);
            if (n.Length > 0 && o.Trim().Length > 0 && o != n) old.Add(o);
        }
        // a text code with a number or a name put before or after it ("Lv. 3") counts as that text
        bool Stale(string t) => !current.Contains(t) && (old.Contains(t) || Parts(t).Any(p => p.Length >= 3 && old.Contains(p) && !current.Contains(p)));
        return [.. drawn.Where(Stale).Distinct()];
    }

    /// <summary>Switches the language as the options panel does and checks the screen's texts.</summary>
    /// <param name="own">the players' own texts (nicks), which may read like a table text</param>
    public static void AssertNoneAfterSwitch(GameRig rig, E_LANG left, E_LANG now, IEnumerable<string>? own = null)
    {
        var mine = new HashSet<string>(own ?? [], StringComparer.Ordinal);
        List<string> drawn = [.. rig.DrawnTexts().Where(t => !mine.Contains(t))];
        List<string> stale = Of(drawn, left, now);
        Assert.True(stale.Count == 0, $"still in {CLanguageControl.LangCodeOf(left)} after the switch to {CLanguageControl.LangCodeOf(now)} on {rig.Scene}: \"{string.Join("\", \"", stale)}\"");
        Assert.DoesNotContain(drawn, t => t.Contains("#[", StringComparison.Ordinal));
    }

    private static IEnumerable<string> Parts(string text)
    {
        int first = text.IndexOf(' ', StringComparison.Ordinal), last = text.LastIndexOf(' ');
        if (first > 0) yield return text[..first];
        if (last > 0 && last < text.Length - 1) yield return text[(last + 1)..];
    }

    private static readonly E_LANG[] s_pictureLanguages = [E_LANG.LANG_DEU, E_LANG.LANG_ARE, E_LANG.LANG_ENG];

    /// <summary>
    /// The screen as it stands, kept in German, Arabic and English; no text is left from the language before but the
    /// players' own words in <paramref name="own"/>.
    /// </summary>
    public static void KeepInLanguages(this GameRig rig, string name, IEnumerable<string> own)
    {
        CLanguageControl lang = CSingleton<CClient>.Instance.Control<CLanguageControl>();
        List<string> words = [.. own];
        foreach (E_LANG l in s_pictureLanguages)
        {
            E_LANG left = lang.GetDefaultLang();
            lang.SetDefaultLang(l);
            rig.Screen!.EditLanguageText();
            rig.Host.RunFrame();
            Assert.NotEmpty(rig.KeepScreen($"{name}-{CLanguageControl.LangCodeOf(l)}"));
            StaleTexts.AssertNoneAfterSwitch(rig, left, l, words);
        }
    }
}
