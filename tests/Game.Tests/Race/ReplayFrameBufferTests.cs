/*
 * Exercises the block-wise frame buffer by filling it past block borders and reading it back, and
 * by watching its allocated bytes to see when a block is made and that clearing keeps it.
 */
using Tarn;

namespace Dustline.Game.Tests.Race;

/// <summary>A recording's frames across its blocks: every frame where it was put, whenever the blocks were made.</summary>
public class ReplayFrameBufferTests
{
    const int Block = FrameBuffer<int>.BlockSize;

    [Theory]
    [InlineData(1, 0, 3 * Block + 7)]
    [InlineData(Block - 1, 0, 2 * Block)]
    [InlineData(Block / 2, 1, Block + 1)]
    [InlineData(0, 5 * Block, 2 * Block - 1)]
    [InlineData(Block + 10, 1, Block)]
    public void FramesReadBackInOrderWhereverTheNextBlockIsMade(int aheadAt, int reserved, int frames)
    {
        var buffer = new FrameBuffer<int> { AheadAt = aheadAt };
        // The cases pass 0 and Block + 10 as well, so this holds only if the buffer pulls the
        // setting into range.
        Assert.InRange(buffer.AheadAt, 1, Block - 1);
        buffer.Reserve(reserved);
        // No value written is 0, so a slot that was never filled cannot pass for a frame.
        for (int i = 0; i < frames; i++) buffer.Add(i * 3 + 1);
        Assert.Equal(frames, buffer.Count);
        for (int i = 0; i < frames; i++) Assert.Equal(i * 3 + 1, buffer[i]);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer[frames]);
    }

    [Fact]
    public void BlocksAreMadeAheadOfNeedAndKeptForTheNextRecording()
    {
        var buffer = new FrameBuffer<int> { AheadAt = 100 };
        long blockBytes = Block * sizeof(int);
        buffer.Reserve(1);
        Assert.Equal(blockBytes, buffer.AllocatedBytes);
        // One add short of AheadAt: 99 frames leave one block, and the hundredth brings the
        // second.
        for (int i = 0; i < 99; i++) buffer.Add(i);
        Assert.Equal(blockBytes, buffer.AllocatedBytes);
        buffer.Add(99);
        // The second block exists before the first is full: filling it allocates nothing more.
        Assert.Equal(2 * blockBytes, buffer.AllocatedBytes);
        for (int i = 100; i < Block; i++) buffer.Add(i);
        Assert.Equal(2 * blockBytes, buffer.AllocatedBytes);

        buffer.Clear();
        // Negated values differ from the first filling everywhere but at 0, so stale frames would
        // show.
        for (int i = 0; i < Block; i++) buffer.Add(-i);
        Assert.Equal(2 * blockBytes, buffer.AllocatedBytes);
        Assert.Equal(-(Block - 1), buffer[Block - 1]);

        var copy = new FrameBuffer<int>();
        copy.CopyFrom(buffer);
        Assert.Equal(Block, copy.Count);
        Assert.Equal(-5, copy[5]);
    }
}
