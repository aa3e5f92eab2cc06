/*
 * Checks how a typed nickname is cleaned and then judged, running both static steps in the order
 * cleaning, then checking.
 */
using Velmora.Client;

namespace Client.Tests.Hub;

public class NicknameRulesTests
{
    /// <summary>
    /// The cases pin the length limits: 3 units are refused and 4 accepted, 16 accepted and 17
    /// refused.
    /// </summary>
    public static TheoryData<string, string, int> Nicks => new()
    {
        // typed, cleaned, text code (0: accepted)
        { "a b-c", "abc", CChildNicknameUI.TextLength },
        { "-'\"\\/[]!@%+=& ", "", CChildNicknameUI.TextEmpty },
        { "", "", CChildNicknameUI.TextEmpty },
        { "Miko", "Miko", 0 },
        { "Mi-ko", "Miko", 0 },
        { "abcdefghijklmnop", "abcdefghijklmnop", 0 },
        { "abcdefghijklmnopq", "abcdefghijklmnopq", CChildNicknameUI.TextLength },
        { "[ff0000]Red", "ff0000Red", 0 },
        { "Ünïcödé", "Ünïcödé", 0 },
        { "\U0001F600\U0001F600", "\U0001F600\U0001F600", 0 },   // two units each: four in all
        { "\U0001F600a", "\U0001F600a", CChildNicknameUI.TextLength },
        { "exec;--", "exec;", 0 },
        { "Tab\tName", "Tab\tName", 0 },
    };

    [Theory]
    [MemberData(nameof(Nicks))]
    public void A_nick_is_cleaned_of_the_fourteen_strings_and_measured_in_utf16_units(string typed, string cleaned, int code)
    {
        Assert.Equal(cleaned, CChildNicknameUI.ReplaceCode(typed));
        // The check sees the cleaned text, so "a b-c", five units as typed, is refused as "abc"
        // with three.
        Assert.Equal(code, CChildNicknameUI.SaveNickCheck(CChildNicknameUI.ReplaceCode(typed)));
    }
}
