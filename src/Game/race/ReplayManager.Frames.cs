namespace Tarn;

/// <summary>
/// A growing run of recorded frames kept in fixed blocks, so a long race never copies what it has already
/// recorded and adding a frame allocates nothing but a fresh block now and then (each block holds
/// <see cref="BlockSize"/> frames and stays below the large-object threshold).
/// </summary>
public sealed class FrameBuffer<T> where T : struct
{
    public const int BlockShift = 10;
    public const int BlockSize = 1 << BlockShift;
    const int BlockMask = BlockSize - 1;

    T[][] blocks = new T[4][];
    int blockCount;

    public int Count { get; private set; }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "frame " + index + " of " + Count);
            return ref blocks[index >> BlockShift][index & BlockMask];
        }
    }

    public void Add(in T frame)
    {
        int block = Count >> BlockShift;
        if (block == blockCount)
        {
            if (blockCount == blocks.Length) Array.Resize(ref blocks, blocks.Length * 2);
            blocks[blockCount++] = new T[BlockSize];
        }
        blocks[block][Count & BlockMask] = frame;
        Count++;
    }

    /// <summary>Empties the buffer; its blocks are kept for the next recording.</summary>
    public void Clear() => Count = 0;

    /// <summary>Makes this buffer a copy of <paramref name="other"/>, frame for frame.</summary>
    public void CopyFrom(FrameBuffer<T> other)
    {
        if (ReferenceEquals(other, this)) return;
        Count = 0;
        int n = other.Count;
        while (blockCount * BlockSize < n)
        {
            if (blockCount == blocks.Length) Array.Resize(ref blocks, blocks.Length * 2);
            blocks[blockCount++] = new T[BlockSize];
        }
        for (int b = 0; b * BlockSize < n; b++)
            Array.Copy(other.blocks[b], blocks[b], Math.Min(BlockSize, n - b * BlockSize));
        Count = n;
    }

    /// <summary>Bytes held by the blocks (what a recording costs in memory).</summary>
    public long AllocatedBytes => (long)blockCount * BlockSize * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}
