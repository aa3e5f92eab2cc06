using Velmora.Engine;

namespace Velmora.Engine.Tests.Text;

public class TextClustersTests
{
    // A cut lands only between clusters: never inside a pair of UTF-16 units, between a base and its marks,
    // inside an emoji joined by ZWJ, between a hand and its skin tone, or between the two halves of a flag.
    [Theory]
    [InlineData("hello", 3, "hel")]
    [InlineData("hello", 5, "hello")]
    [InlineData("hello", 99, "hello")]
    [InlineData("hello", 0, "")]
    [InlineData("hello", -4, "")]
    [InlineData("", 3, "")]
    [InlineData("ab\U0001F600", 3, "ab")]                                      // a face: two UTF-16 units
    [InlineData("ab\U0001F600c", 4, "ab\U0001F600")]
    [InlineData("a\U0001F44D\U0001F3FD", 4, "a")]                              // a thumb with a skin tone
    [InlineData("a\U0001F44D\U0001F3FD", 5, "a\U0001F44D\U0001F3FD")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467x", 7, "")]         // a family sequence
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467x", 8, "\U0001F468\u200D\U0001F469\u200D\U0001F467")]
    [InlineData("\U0001F1F0\U0001F1F7\U0001F1EF\U0001F1F5", 6, "\U0001F1F0\U0001F1F7")] // two flags
    [InlineData("\u0E19\u0E49\u0E33x", 2, "")]                                 // Thai: a base, a tone mark, a vowel
    [InlineData("\u0E19\u0E49\u0E33x", 3, "\u0E19\u0E49\u0E33")]
    [InlineData("e\u0301e", 1, "")]                                           // e with a combining accent
    [InlineData("e\u0301e", 2, "e\u0301")]
    [InlineData("\u2764\uFE0Fa", 1, "")]                                      // a heart asked in colour
    [InlineData("\u1100\u1161\u11A8x", 2, "")]                                // Hangul jamo making one syllable
    [InlineData("a\r\nb", 2, "a")]
    public void A_cut_never_splits_a_cluster(string text, int maxLength, string expected)
    {
        Assert.Equal(expected, TextClusters.Cut(text, maxLength));
        Assert.Equal(expected.Length, TextClusters.CutLength(text, maxLength));
    }

    [Theory]
    [InlineData("hello", 2, "he", 5)]
    [InlineData("\U0001F600\U0001F600\U0001F600", 2, "\U0001F600\U0001F600", 3)]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F1F0\U0001F1F7!", 2, "\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F1F0\U0001F1F7", 3)]
    [InlineData("\u0E17\u0E35\u0E48\u0E19", 1, "\u0E17\u0E35\u0E48", 2)]
    [InlineData("abc", 0, "", 3)]
    [InlineData("", 4, "", 0)]
    public void Clusters_are_counted_and_kept_whole(string text, int clusters, string expected, int count)
    {
        Assert.Equal(expected, TextClusters.CutToClusters(text, clusters));
        Assert.Equal(count, TextClusters.Count(text));
    }
}
