using System.Runtime.InteropServices;

namespace Tarn;

/// <summary>
/// A fixed array of plain values kept outside the managed heap, freed when the array is collected or disposed.
/// For buffers that grow through a long run: memory the collector does not own never counts towards its next
/// collection and is never copied by one. Kept in the game's assembly beside its users, so its code for the game's
/// frame types is compiled ahead of time with theirs rather than at a race's first recorded frame.
/// </summary>
internal sealed unsafe class NativeArray<T> : IDisposable where T : unmanaged
{
    T* items;

    public int Length { get; }

    public NativeArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        items = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), (nuint)sizeof(T));
    }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new ArgumentOutOfRangeException(nameof(index), index, "item " + index + " of " + Length);
            ObjectDisposedException.ThrowIf(items == null, this);
            return ref items[index];
        }
    }

    public Span<T> AsSpan()
    {
        ObjectDisposedException.ThrowIf(items == null, this);
        return new Span<T>(items, Length);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~NativeArray() => Free();

    void Free()
    {
        if (items == null) return;
        NativeMemory.Free(items);
        items = null;
    }
}
