/*
 * Stores choices as bits, 64 to a word, so index 70 is bit 6 of words[1]. The private constructor
 * brings each array to one canonical form and computes the hash, which lets equality work on the
 * words directly. With, Union and Keep either fill a fresh array or hand back an existing set.
 */
namespace Tessary.Narrel.Authoring;

/// <summary>An immutable set of remembered choices, by their index among the tested ones; compared by content.</summary>
internal sealed class ChoiceSet : IEquatable<ChoiceSet>
{
    public static readonly ChoiceSet Empty = new([]);

    private readonly ulong[] words;
    private readonly int hash;

    private ChoiceSet(ulong[] words)
    {
        // Trailing zero words are dropped so equal contents give equal arrays: [5, 0] becomes [5].
        // An untrimmed array is kept without a copy, so callers must not write to it afterwards.
        int length = words.Length;
        while (length > 0 && words[length - 1] == 0) length--;
        this.words = length == words.Length ? words : words[..length];
        var combined = new HashCode();
        foreach (var word in this.words) combined.Add(word);
        hash = combined.ToHashCode();
    }

    public bool Contains(int index) => index / 64 < words.Length && (words[index / 64] & (1UL << (index % 64))) != 0;

    public ChoiceSet With(int index)
    {
        if (Contains(index)) return this;
        var copy = new ulong[Math.Max(words.Length, index / 64 + 1)];
        words.CopyTo(copy, 0);
        copy[index / 64] |= 1UL << (index % 64);
        return new ChoiceSet(copy);
    }

    public ChoiceSet Union(ChoiceSet other)
    {
        var copy = new ulong[Math.Max(words.Length, other.words.Length)];
        // Words past the end of the shorter set count as zero.
        for (int i = 0; i < copy.Length; i++)
            copy[i] = (i < words.Length ? words[i] : 0) | (i < other.words.Length ? other.words[i] : 0);
        return new ChoiceSet(copy);
    }

    /// <summary>
    /// Intersects with the mask, where null keeps nothing; returns this set itself when no choice
    /// was dropped, which avoids a new object.
    /// </summary>
    public ChoiceSet Keep(ChoiceSet? mask)
    {
        if (words.Length == 0) return this;
        if (mask == null) return Empty;
        var copy = new ulong[Math.Min(words.Length, mask.words.Length)];
        for (int i = 0; i < copy.Length; i++) copy[i] = words[i] & mask.words[i];
        return copy.AsSpan().SequenceEqual(words) ? this : new ChoiceSet(copy);
    }

    public bool Equals(ChoiceSet? other) => other != null && hash == other.hash && words.AsSpan().SequenceEqual(other.words);
    public override bool Equals(object? obj) => Equals(obj as ChoiceSet);
    public override int GetHashCode() => hash;
}
