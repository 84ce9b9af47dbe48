namespace Tarn;

/// <summary>
/// A growing run of recorded frames kept in fixed blocks, so a long race never copies what it has already
/// recorded and adding a frame allocates nothing but a fresh block now and then (each block holds
/// <see cref="BlockSize"/> frames, kept outside the managed heap). The next block is made while the
/// current one is still filling, at <see cref="AheadAt"/>: buffers given different points never all grow in the
/// same frame.
/// </summary>
public sealed class FrameBuffer<T> where T : unmanaged
{
    public const int BlockShift = 10;
    public const int BlockSize = 1 << BlockShift;
    const int BlockMask = BlockSize - 1;

    NativeArray<T>[] blocks = new NativeArray<T>[4];
    int blockCount;

    public int Count { get; private set; }

    int aheadAt = BlockSize / 2;

    /// <summary>The frame within a block at which the next block is made (1 to one less than a block).</summary>
    public int AheadAt
    {
        get => aheadAt;
        set => aheadAt = Math.Clamp(value, 1, BlockSize - 1);
    }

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
        if (block == blockCount) Grow();
        blocks[block][Count & BlockMask] = frame;
        Count++;
        if ((Count & BlockMask) == aheadAt && blockCount == block + 1) Grow();
    }

    /// <summary>Makes the blocks for <paramref name="frames"/> frames now (kept by <see cref="Clear"/>).</summary>
    public void Reserve(int frames)
    {
        while ((long)blockCount * BlockSize < frames) Grow();
    }

    void Grow()
    {
        if (blockCount == blocks.Length) Array.Resize(ref blocks, blocks.Length * 2);
        // Outside the managed heap: blocks made through a race would otherwise set off collections mid-race
        // (each a stall of milliseconds, copying every block recorded so far while they were young).
        blocks[blockCount++] = new NativeArray<T>(BlockSize);
    }

    /// <summary>Empties the buffer; its blocks are kept for the next recording.</summary>
    public void Clear() => Count = 0;

    /// <summary>Makes this buffer a copy of <paramref name="other"/>, frame for frame.</summary>
    public void CopyFrom(FrameBuffer<T> other)
    {
        if (ReferenceEquals(other, this)) return;
        Count = 0;
        int n = other.Count;
        while (blockCount * BlockSize < n) Grow();
        for (int b = 0; b * BlockSize < n; b++)
            other.blocks[b].AsSpan()[..Math.Min(BlockSize, n - b * BlockSize)].CopyTo(blocks[b].AsSpan());
        Count = n;
    }

    /// <summary>Bytes held by the blocks (what a recording costs in memory).</summary>
    public long AllocatedBytes => (long)blockCount * BlockSize * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}
