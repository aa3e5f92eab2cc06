/*
 * Turns one seed into a new input by applying one to eight random edits to a copy of it. Next
 * copies the seed and calls MutateOnce once per round; MutateOnce draws an edit kind, and a kind
 * whose guard fails ends in the default case, which appends one random byte. Each choice comes
 * from the one Random passed in, so adding, removing or reordering a draw shifts the inputs that
 * follow for a given seed. The corpus is read afresh at each splice, so the caller may let it grow
 * between calls.
 */
using System.Text;

namespace Velmora.Fuzz;

/// <summary>
/// Mutates a seed the way a fuzzer does: flips and sets bytes, cuts, repeats and splices ranges, puts
/// boundary numbers in, and for text inserts tokens the readers treat specially. Deterministic per seed.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> corpus, bool text)
{
    private static readonly byte[][] s_interesting =
    [
        [0], [0xFF], [0x7F], [0x80], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0, 0x80], [0xFF, 0xFF, 0xFF, 0xFF], [0, 0, 0, 0],
        [0x50, 0x4B, 3, 4], [0x50, 0x4B, 1, 2], [0x50, 0x4B, 5, 6], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF],
    ];

    /// <summary>
    /// The surrogate entries are escape text (a backslash, then u and digits), because a real lone
    /// surrogate would turn into a replacement character when encoded to UTF-8.
    /// </summary>
    private static readonly byte[][] s_tokens =
    [
        .. new[]
        {
            "\"\\ud800\"", "\"\\udc00x\"", "1e39", "-1e400", "NaN", "-0", "2147483648", "9223372036854775808", "0.0000001",
            "null", "true", "[]", "{}", "[[[[[[[[", "]]]]", "{\"ref\":\"a/b\"}", "\"kind\"", "\"name\"", "\"components\"",
            "\"children\"", "\"Key\"", "\"Length\"", ",", ":", "\"", "\\", "=", "\n", "\r\n", "#", "\"\"\"", "%2e%2e", "%00",
            "/", "..", "%", "?", "\u0000", "key = value", "support_mail_password = x", "login_port = 0",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    public byte[] Next(byte[] seed)
    {
        var data = new List<byte>(seed);
        // Seven times in eight this is a single edit; otherwise it is 1 plus 0 to 7, so up to
        // eight edits stack on the same data.
        int rounds = 1 + (random.Next(8) == 0 ? random.Next(8) : 0);
        for (int r = 0; r < rounds; r++)
            MutateOnce(data);
        return [.. data];
    }

    private void MutateOnce(List<byte> d)
    {
        int kind = random.Next(text ? 11 : 9);
        // Gives the index of an existing byte, or 0 for empty data. Inserting at 0 then still
        // works, but indexing would throw, hence the Count guards on the cases that index.
        int At() => d.Count == 0 ? 0 : random.Next(d.Count);
        switch (kind)
        {
            case 0 when d.Count > 0:
                d[At()] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when d.Count > 0:
                d[At()] = (byte)random.Next(256);
                break;
            case 2 when d.Count > 0:
            {
                int at = At();
                // With 100 bytes and at = 90, a drawn length of 64 is cut down to the 10 bytes
                // that remain.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(Math.Min(64, d.Count))));
                break;
            }
            case 3:
            {
                int at = At();
                d.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                break;
            }
            case 4 when d.Count > 0:
            {
                // repeat a range (sizes, nesting and lists grow this way)
                int at = At(), len = 1 + random.Next(Math.Min(256, d.Count - at));
                var chunk = d.GetRange(at, len);
                // One time in ten up to 200 copies, otherwise up to 4. With the chunk capped at
                // 256 bytes, one edit adds at most 51,200 bytes.
                int times = 1 + random.Next(random.Next(10) == 0 ? 200 : 4);
                for (int i = 0; i < times; i++)
                    d.InsertRange(At(), chunk);
                break;
            }
            case 5:
            {
                byte[] v = s_interesting[random.Next(s_interesting.Length)];
                int at = At();
                for (int i = 0; i < v.Length; i++)
                {
                    if (at + i < d.Count)
                        d[at + i] = v[i];
                    else
                        d.Add(v[i]);
                }
                break;
            }
            case 6 when corpus.Count > 0:
            {
                // splice: the head of this input, the tail of another
                byte[] other = corpus[random.Next(corpus.Count)];
                int cut = At(), from = other.Length == 0 ? 0 : random.Next(other.Length);
                d.RemoveRange(cut, d.Count - cut);
                d.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 7 when d.Count > 0:
            {
                int at = At();
                d.RemoveRange(at, d.Count - at); // cut short
                break;
            }
            // Four bytes leave room for the whole int: with 4 the position can only be 0, with 10
            // it is at most 6, so bytes 6 to 9 are written.
            case 8 when d.Count >= 4:
            {
                // a little-endian int somewhere set to a boundary (lengths, counts, sizes)
                int at = random.Next(d.Count - 3);
                int v = random.Next(6) switch { 0 => 0, 1 => -1, 2 => int.MaxValue, 3 => int.MinValue, 4 => 1 << random.Next(31), _ => random.Next() };
                BitConverter.GetBytes(v).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(d)[at..]);
                break;
            }
            case 9 or 10:
            {
                byte[] t = s_tokens[random.Next(s_tokens.Length)];
                d.InsertRange(At(), t);
                break;
            }
            default:
                d.Add((byte)random.Next(256));
                break;
        }
    }
}
