/*
 * Stores bit i at position i % 32 of word i / 32, using a single int field or, above 32 bits, an
 * array; every indexed access passes Check first.
 */
namespace Tessary.DataBinding;

/// <summary>A fixed-length bit set that needs no array for up to 32 bits.</summary>
public sealed class BitArraySlim
{
    private readonly int length;
    private int data;
    private readonly int[]? dataArray;

    public BitArraySlim(int length)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length));
        this.length = length;
        // Rounds up to whole words: 33 bits give (33 + 31) / 32 = 2.
        if (length > 32) dataArray = new int[(length + 31) / 32];
    }

    public int Length => length;
    public bool UseDataArray => dataArray != null;

    public bool this[int index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public bool Get(int index)
    {
        Check(index);
        int word = dataArray == null ? data : dataArray[index / 32];
        return (word & (1 << (index % 32))) != 0;
    }

    public void Set(int index, bool value)
    {
        Check(index);
        int mask = 1 << (index % 32);
        if (dataArray == null)
            data = value ? data | mask : data & ~mask;
        else
            dataArray[index / 32] = value ? dataArray[index / 32] | mask : dataArray[index / 32] & ~mask;
    }

    public void SetAll(bool value)
    {
        // -1 has all 32 bits set, including any beyond length, which Check keeps unreachable.
        int word = value ? -1 : 0;
        if (dataArray == null) data = word;
        else Array.Fill(dataArray, word);
    }

    /// <summary>
    /// Without this, index 40 on a single word would wrap to bit 8.
    /// </summary>
    private void Check(int index)
    {
        if (index < 0 || index >= length) throw new ArgumentOutOfRangeException(nameof(index));
    }
}
