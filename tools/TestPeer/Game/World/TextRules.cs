using System.Text;

namespace Velmora.TestPeer.Game.World;

/// <summary>How player text is kept: as sent, without control characters, cut to a length.</summary>
public static class TextRules
{
    public const int NickMax = 16;
    public const int ChatMax = 200;
    public const int ProfileTextMax = 600;
    public const int ReportMax = 2000;
    public const int LoginIdMax = 128;

    /// <summary>
    /// Removes control characters (line breaks included) and lone surrogates, then cuts to at most
    /// <paramref name="max"/> UTF-16 units without splitting a surrogate pair.
    /// </summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(Math.Min(text.Length, max));
        for (int i = 0; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (sb.Length + 2 > max)
                    {
                        break;
                    }

                    sb.Append(c).Append(text[i + 1]);
                    i++;
                }

                continue;
            }

            if (char.IsLowSurrogate(c) || char.IsControl(c))
            {
                continue;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }
}
