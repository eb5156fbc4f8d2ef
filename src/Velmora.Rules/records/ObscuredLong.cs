/*
 * Wraps a long as a random key and the value XORed with that key, undoing the XOR on each read.
 * Implicit conversions let it stand in for a plain long.
 */
namespace Tessary.Narrel;

/// <summary>A 64-bit value kept XOR-masked in memory so a memory scanner does not find the plain number.</summary>
public readonly struct ObscuredLong : IEquatable<ObscuredLong>
{
    private readonly long masked;
    private readonly long key;

    public ObscuredLong(long value)
    {
        // Setting the lowest bit keeps the key from being zero, so masked always differs from
        // value. With key 3, 5 is held as 6, and 6 ^ 3 gives 5 back.
        key = Random.Shared.NextInt64() | 1;
        masked = value ^ key;
    }

    public long Value => masked ^ key;

    public static implicit operator long(ObscuredLong value) => value.Value;
    public static implicit operator ObscuredLong(long value) => new(value);

    /// <summary>
    /// Compares decoded values, because equal numbers usually carry different keys.
    /// </summary>
    public bool Equals(ObscuredLong other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is ObscuredLong other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
    public static bool operator ==(ObscuredLong left, ObscuredLong right) => left.Equals(right);
    public static bool operator !=(ObscuredLong left, ObscuredLong right) => !left.Equals(right);
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
