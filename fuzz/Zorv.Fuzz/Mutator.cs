/*
 * Produces changed copies of fuzz inputs from one seeded random stream. Mutate applies one to four
 * rounds, each feeding the next, and picks a byte edit or a JSON text edit for each by input kind
 * and chance. For a bundle, Glb.TrySplit takes the container apart, MutateJson edits the JSON
 * chunk and Glb.Join wraps the result again. Every draw advances the shared Random, so repeating a
 * result needs the same seed, inputs, corpus and order of calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorv.Fuzz;

/// <summary>
/// Seeded mutations of an input: byte-level changes for any data, token-level changes for JSON text, and for a glTF
/// binary the same changes applied to its JSON chunk with the container's lengths made right again (byte flips alone
/// almost never get past the container and the JSON parse, where the interesting faults start).
/// </summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// Inserted as raw text without regard to syntax, so a token may land inside a string or a
    /// number as well as between values.
    /// </summary>
    private static readonly string[] JsonTokens =
    [
        "[", "]", "{", "}", ",", ":", "\"", "null", "true", "false", "-1", "0", "1e999", "-0", "2147483648", "-2147483649",
        "9999999999999999999999", "1.5", "\"\\u0000\"", "\"\\ud800\"", "[[[[[[[[", "{\"a\":", "\"x\"", "  ", "\u00ff", "\uFEFF",
    ];

    /// <summary>
    /// Held as long so that values past int fit: MutateJson writes them in decimal, while
    /// MutateBytes narrows them to 32 bits, where uint.MaxValue gives the same four bytes as -1.
    /// </summary>
    private static readonly long[] Interesting = [0, 1, -1, 127, 128, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, uint.MaxValue, 50_000_000, 100_000];

    private readonly Random random = new(seed);

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, InputKind kind)
    {
        var rounds = 1 + random.Next(4);
        var data = input;
        for (var i = 0; i < rounds; i++)
        {
            // A failed guard ends in the byte edits. JSON gets a text edit with a chance of two in
            // three, a bundle with three in four if it still splits, so a container broken by an
            // earlier round is edited as plain bytes, as a picture is in every round.
            data = kind switch
            {
                InputKind.Json when random.Next(3) > 0 => MutateJson(data),
                InputKind.Bundle when random.Next(4) > 0 && Glb.TrySplit(data, out var json, out var bin) => Glb.Join(MutateJson(json), bin),
                _ => MutateBytes(data, corpus),
            };
        }

        return data;
    }

    private byte[] MutateBytes(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(input);
        // A case whose guard fails goes to the default, which shortens the data. Cases 3 and 6
        // also work on empty data, so an input cut to nothing can grow again.
        switch (random.Next(8))
        {
            case 0 when data.Count > 0:
                data[random.Next(data.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[random.Next(data.Count)] = (byte)random.Next(256);
                break;
            // With at least four bytes, Next(Count - 3) starts at Count - 4 at the latest, so the
            // four-byte write stays inside.
            case 2 when data.Count >= 4:
            {
                // A header field or a length set to an edge value.
                var at = random.Next(data.Count - 3);
                var bytes = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(bytes, (int)Interesting[random.Next(Interesting.Length)]);
                // Both byte orders are tried: glTF container lengths are little-endian, PNG
                // lengths big-endian.
                if (random.Next(2) == 0)
                {
                    Array.Reverse(bytes);
                }

                for (var k = 0; k < 4; k++)
                {
                    data[at + k] = bytes[k];
                }

                break;
            }

            case 3:
                data.InsertRange(random.Next(data.Count + 1), RandomBytes(1 + random.Next(16)));
                break;
            case 4 when data.Count > 1:
            {
                var at = random.Next(data.Count);
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(64)));
                break;
            }

            case 5 when data.Count > 1:
            {
                var at = random.Next(data.Count);
                var length = Math.Min(data.Count - at, 1 + random.Next(256));
                data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                break;
            }

            // Joins a prefix of this input to a suffix of a corpus entry; either part may be
            // empty.
            case 6 when corpus.Count > 0:
            {
                var other = corpus[random.Next(corpus.Count)];
                var cut = random.Next(data.Count + 1);
                var from = random.Next(other.Length + 1);
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }

            default:
                if (data.Count > 0)
                {
                    // Cut short at a random point.
                    var keep = random.Next(data.Count);
                    data.RemoveRange(keep, data.Count - keep);
                }

                break;
        }

        return [.. data];
    }

    private byte[] MutateJson(byte[] input)
    {
        // Invalid UTF-8 decodes to U+FFFD, so a text edit also changes such bytes outside the
        // place it edits.
        var text = Encoding.UTF8.GetString(input);
        var at = text.Length == 0 ? 0 : random.Next(text.Length);
        switch (random.Next(6))
        {
            case 0:
                text = text.Insert(at, JsonTokens[random.Next(JsonTokens.Length)]);
                break;
            case 1:
            {
                // A number replaced by an edge value: counts, indices, sizes.
                var digit = text.IndexOfAny("0123456789".ToCharArray(), at);
                // Replaces only the run of digits found at or after the random position, keeping
                // sign and fraction: "-12.5" can become "-65536.5". A start inside a number keeps
                // its leading digits, and with no digit ahead the text stays as it is.
                if (digit >= 0)
                {
                    var end = digit;
                    while (end < text.Length && char.IsAsciiDigit(text[end]))
                    {
                        end++;
                    }

                    text = text[..digit] + Interesting[random.Next(Interesting.Length)] + text[end..];
                }

                break;
            }

            case 2 when text.Length > 0:
                text = text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(12)));
                break;
            case 3 when text.Length > 0:
            {
                // A value or element copied elsewhere: shared children, repeated keys.
                var length = Math.Min(text.Length - at, 1 + random.Next(80));
                text = text.Insert(random.Next(text.Length), text.Substring(at, length));
                break;
            }

            case 4:
            {
                // The quote may open or close a string, so the new characters either lengthen a
                // name or value or break the syntax after it. Their range ends below the
                // surrogates, so each one encodes to valid UTF-8.
                var quote = text.IndexOf('"', at);
                if (quote >= 0)
                {
                    text = text.Insert(quote + 1, new string((char)random.Next(0x20, 0x2FFF), 1 + random.Next(3)));
                }

                break;
            }

            default:
                text = text[..at];
                break;
        }

        return Encoding.UTF8.GetBytes(text);
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}

/// <summary>
/// Chooses the edits in Mutator.Mutate; Picture has no arm of its own there.
/// </summary>
public enum InputKind
{
    Json,
    Bundle,
    Picture,
}

/// <summary>The two chunks of a glTF binary container, split and joined with their lengths and padding.</summary>
public static class Glb
{
    /// <summary>
    /// Returns false only when the header or JSON chunk does not fit. A binary chunk that is absent
    /// or claims more than remains leaves bin empty and still returns true. The stored version,
    /// total length and chunk types are not checked.
    /// </summary>
    public static bool TrySplit(byte[] data, out byte[] json, out byte[] bin)
    {
        json = [];
        bin = [];
        if (data.Length < 20 || !data.AsSpan(0, 4).SequenceEqual("glTF"u8))
        {
            return false;
        }

        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        // The long sum keeps a claimed length near int.MaxValue from wrapping negative and passing
        // the check.
        if (jsonLength < 0 || 20L + jsonLength > data.Length)
        {
            return false;
        }

        json = data.AsSpan(20, jsonLength).ToArray();
        var rest = 20 + jsonLength;
        if (rest + 8 <= data.Length)
        {
            var binLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(rest));
            if (binLength >= 0 && rest + 8L + binLength <= data.Length)
            {
                bin = data.AsSpan(rest + 8, binLength).ToArray();
            }
        }

        return true;
    }

    /// <summary>
    /// An empty bin writes no binary chunk at all. For example, 5 bytes of JSON and 36 of binary
    /// give 20 + 8 + 8 + 36 = 72 bytes.
    /// </summary>
    public static byte[] Join(byte[] json, byte[] bin)
    {
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        var total = 12 + 8 + jsonPadded.Length + (bin.Length > 0 ? 8 + binPadded.Length : 0);
        var output = new byte[total];
        "glTF"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)jsonPadded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), 0x4E4F534A);
        jsonPadded.CopyTo(output, 20);
        if (bin.Length > 0)
        {
            var at = 20 + jsonPadded.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(at), (uint)binPadded.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(at + 4), 0x004E4942);
            binPadded.CopyTo(output, at + 8);
        }

        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of four, as glTF chunks require: 5 becomes 8, while 0 and 8 stay.
    /// JSON is filled with spaces, which a parser skips at its end.
    /// </summary>
    private static byte[] Pad(byte[] bytes, byte with)
    {
        var padded = new byte[(bytes.Length + 3) & ~3];
        bytes.CopyTo(padded, 0);
        padded.AsSpan(bytes.Length).Fill(with);
        return padded;
    }
}
