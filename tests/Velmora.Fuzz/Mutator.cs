/*
 * Derives a mutant from an existing input. Mutate copies the input into a list, lets Step change
 * it in place a random number of times, then cuts the result to maxLength; the input array and the
 * pool are only read. All choices come from the one Random passed in, so the same seed and the
 * same sequence of calls give the same mutants.
 */
using System.Buffers.Binary;

namespace Velmora.Fuzz;

/// <summary>
/// Byte-level mutations of a valid input: bit and byte changes, truncation, removal and duplication of ranges,
/// splicing with another input, inflated length fields (fixed-width and variable-length) and dictionary tokens.
/// A few are stacked per input so a change can both break a length and reach the code behind it.
/// </summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> dictionary, int maxLength)
{
    private static readonly byte[] Interesting8 = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF];
    private static readonly uint[] Interesting32 = [0, 1, 0x7F, 0x80, 0xFF, 0x100, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF];

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> pool)
    {
        var data = new List<byte>(input);
        // Half the time this gives one or two steps, otherwise one to eight, so lightly changed
        // inputs stay common beside heavily changed ones.
        int steps = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int i = 0; i < steps; i++) Step(data, pool);
        // The limit is applied only after the last step; in between, insertions may grow the list
        // past it.
        if (data.Count > maxLength) data.RemoveRange(maxLength, data.Count - maxLength);
        return data.ToArray();
    }

    /// <summary>
    /// For empty data the result 0 is good only as an insertion point, so callers that index with
    /// it check the count first. Otherwise it is at most Count - 1, which means an insertion there
    /// lands before the last byte and never after it.
    /// </summary>
    private int Position(List<byte> data) => data.Count == 0 ? 0 : random.Next(data.Count);

    // Most fields of interest sit near the start (kinds, masks, counts, lengths).
    private int EarlyPosition(List<byte> data) => data.Count == 0 ? 0 : random.Next(Math.Min(data.Count, random.Next(2) == 0 ? 32 : data.Count));

    private void Step(List<byte> data, IReadOnlyList<byte[]> pool)
    {
        // A case whose guard fails falls to the default, which is reached in no other way since 0
        // to 13 all have a case. Empty data can still grow through random bytes, a splice, a
        // variable-length count or a token.
        switch (random.Next(14))
        {
            case 0 when data.Count > 0:
            {
                int p = EarlyPosition(data);
                data[p] ^= (byte)(1 << random.Next(8));
                break;
            }
            case 1 when data.Count > 0:
                data[Position(data)] = (byte)random.Next(256);
                break;
            case 2 when data.Count > 0:
                data[EarlyPosition(data)] = Interesting8[random.Next(Interesting8.Length)];
                break;
            case 3 when data.Count > 0:
                Truncate(data);
                break;
            case 4 when data.Count > 1:
            {
                int start = Position(data);
                // The start is a valid index, so at least one byte remains to remove. A short
                // input can lose everything, which the guards of later steps allow for.
                int length = 1 + random.Next(Math.Min(data.Count - start, 64));
                data.RemoveRange(start, Math.Min(length, data.Count - start));
                break;
            }
            case 5 when data.Count > 1:
            {
                int start = Position(data);
                int length = 1 + random.Next(Math.Min(data.Count - start, 256));
                // The range is copied before the insertion, so the copy may land inside the very
                // range it came from.
                var copy = data.GetRange(start, Math.Min(length, data.Count - start));
                data.InsertRange(Position(data), copy);
                break;
            }
            case 6:
            {
                var bytes = new byte[1 + random.Next(8)];
                random.NextBytes(bytes);
                data.InsertRange(Position(data), bytes);
                break;
            }
            case 7 when pool.Count > 0:
            {
                // Splice: the head of this input with the tail of another.
                var other = pool[random.Next(pool.Count)];
                // The cut lies before the last byte, so this input loses at least one; a cut at 0
                // leaves only the other input's tail.
                int cut = Position(data);
                int from = other.Length == 0 ? 0 : random.Next(other.Length);
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 8 when data.Count >= 2:
                InflateFixed(data);
                break;
            case 9:
                InflateVarint(data);
                break;
            case 10 or 11 when dictionary.Count > 0:
            {
                var token = dictionary[random.Next(dictionary.Count)];
                int p = Position(data);
                if (random.Next(2) == 0 || data.Count == 0) data.InsertRange(p, token);
                else
                {
                    // The replaced run can be shorter or longer than the token, so what follows
                    // may shift. A 3-byte token replaces 1 to 7 bytes, fewer near the end of the
                    // data.
                    int replace = Math.Min(data.Count - p, 1 + random.Next(token.Length + 4));
                    data.RemoveRange(p, replace);
                    data.InsertRange(p, token);
                }
                break;
            }
            case 12 when data.Count > 0:
                ReplaceNumber(data);
                break;
            case 13 when data.Count > 0:
            {
                int p = Position(data);
                // The upper bound is exclusive, so the change runs from -35 to 35; 0 leaves the
                // byte as it is.
                int delta = random.Next(-35, 36);
                data[p] = (byte)(data[p] + delta);
                break;
            }
            default:
                if (data.Count > 0) data[Position(data)] ^= 0xFF;
                break;
        }
    }

    private void Truncate(List<byte> data)
    {
        // Keeps 0 to Count - 1 bytes, so at least one goes and the result may be empty.
        int keep = random.Next(data.Count);
        data.RemoveRange(keep, data.Count - keep);
    }

    /// <summary>Overwrites 2 or 4 bytes with a large or boundary value, little- or big-endian.</summary>
    private void InflateFixed(List<byte> data)
    {
        int width = data.Count >= 4 && random.Next(2) == 0 ? 4 : 2;
        int p = EarlyPosition(data);
        // Slides the field back so that it fits: with 10 bytes, width 4 and p = 8, it moves to 6
        // and covers bytes 6 to 9. The caller's guard of two bytes keeps p from going negative.
        if (p + width > data.Count) p = data.Count - width;
        uint value = Interesting32[random.Next(Interesting32.Length)];
        Span<byte> bytes = stackalloc byte[4];
        if (random.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        else BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        for (int i = 0; i < width; i++) data[p + i] = bytes[random.Next(2) == 0 ? i : 4 - width + i];
    }

    /// <summary>Writes a variable-length count (7 bits a byte) that declares far more than follows.</summary>
    private void InflateVarint(List<byte> data)
    {
        byte[][] forms = [[0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0x7F], [0x80, 0x80, 0x80, 0x80, 0x08], [0xFF, 0xFF, 0x03], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]];
        var form = forms[random.Next(forms.Length)];
        int p = EarlyPosition(data);
        // Replaces at most two bytes, and sometimes none, so the count may overwrite a short one
        // or be pushed in before it. On empty data this is 0 and the form is simply inserted.
        int replace = Math.Min(data.Count - p, random.Next(3));
        data.RemoveRange(p, replace);
        data.InsertRange(p, form);
    }

    /// <summary>
    /// Chosen for the edges of number parsing: 2147483648 is one past the largest int, 1e39 is too
    /// large for a float and 1e400 for a double. Quoted entries put a string where a number stood.
    /// </summary>
    private static readonly byte[][] HostileNumbers =
    [
        "NaN"u8.ToArray(), "Infinity"u8.ToArray(), "-Infinity"u8.ToArray(), "\"NaN\""u8.ToArray(), "\"Infinity\""u8.ToArray(),
        "1e400"u8.ToArray(), "-1e400"u8.ToArray(), "1e39"u8.ToArray(), "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(),
        "9999999999999999999999"u8.ToArray(), "-1"u8.ToArray(), "0"u8.ToArray(), "99"u8.ToArray(), "1.5"u8.ToArray(), "\"7\""u8.ToArray(),
    ];

    /// <summary>In text inputs, swaps a run of digits for a hostile number.</summary>
    private void ReplaceNumber(List<byte> data)
    {
        // Searches forward only, so data without a digit from here on stays unchanged. In
        // "x=-12.5," a start at 0 finds the 1, runs to the comma and steps back over the minus,
        // replacing "-12.5"; a start on the 2 replaces only "2.5" and leaves "-1" before the new
        // number.
        int start = Position(data);
        int p = start;
        while (p < data.Count && !IsDigit(data[p])) p++;
        if (p == data.Count) return;
        int end = p;
        while (end < data.Count && (IsDigit(data[end]) || data[end] is (byte)'.' or (byte)'-' or (byte)'e' or (byte)'E')) end++;
        if (p > 0 && data[p - 1] == '-') p--;
        data.RemoveRange(p, end - p);
        data.InsertRange(p, HostileNumbers[random.Next(HostileNumbers.Length)]);
    }

    private static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';
}
