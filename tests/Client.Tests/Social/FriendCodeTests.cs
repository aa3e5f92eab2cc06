/*
 * Pins down how typed text becomes a number, for a friend code held in a long and a profile age
 * held in a byte. Each row gives the text, whether parsing succeeds and the value left in the out
 * parameter, which must be 0 on failure.
 */
using Velmora.Client;

namespace Client.Tests.Social;

public sealed class FriendCodeTests
{
    /// <summary>
    /// White space is dropped only at the ends; inside the digits it rejects the code. One past the
    /// largest long must fail, not wrap.
    /// </summary>
    [Theory]
    [InlineData("1234567", true, 1234567L)]
    [InlineData("  1234567 ", true, 1234567L)]
    [InlineData("\t42\n", true, 42L)]
    [InlineData("0", true, 0L)]
    [InlineData("9223372036854775807", true, long.MaxValue)]
    [InlineData("9223372036854775808", false, 0L)]       // past the 64-bit range
    [InlineData("12345678901234567890", false, 0L)]      // 20 digits
    [InlineData("1,234,567", false, 0L)]                 // as the hub shows a code: the separators are not typed
    [InlineData("1 234 567", false, 0L)]
    [InlineData("-1234567", false, 0L)]
    [InlineData("+1234567", false, 0L)]
    [InlineData("12a4", false, 0L)]
    [InlineData("١٢٣", false, 0L)]                        // digits of another script
    [InlineData("", false, 0L)]
    [InlineData("   ", false, 0L)]
    [InlineData(null, false, 0L)]
    public void A_code_is_the_digits_alone(string? typed, bool ok, long code)
    {
        Assert.Equal(ok, CChildFriendCodeUI.TryParseCode(typed, out long parsed));
        Assert.Equal(code, parsed);
    }
}

public sealed class ProfileAgeTests
{
    /// <summary>
    /// A byte stops at 255, so 256 must be refused; an unchecked cast would turn it into 0, a valid
    /// age.
    /// </summary>
    [Theory]
    [InlineData("25", true, 25)]
    [InlineData(" 7 ", true, 7)]
    [InlineData("0", true, 0)]
    [InlineData("255", true, 255)]
    [InlineData("256", false, 0)]
    [InlineData("300", false, 0)]
    [InlineData("-1", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("2 5", false, 0)]
    [InlineData("", false, 0)]
    public void An_age_is_a_byte(string typed, bool ok, byte age)
    {
        Assert.Equal(ok, CChildProfileUI.TryParseAge(typed, out byte parsed));
        Assert.Equal(age, parsed);
    }
}
