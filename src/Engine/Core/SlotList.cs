namespace Dustline.Engine.Core;

/// <summary>Something a <see cref="SlotList{T}"/> holds: it remembers its own slot (−1 while out).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An unordered list with constant-time add and remove, for systems that walk their members every frame:
/// removal moves the last member into the freed slot.
/// </summary>
internal sealed class SlotList<T>(int capacity) where T : class, ISlotted
{
    readonly List<T> items = new(capacity);

    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0) return;
        int last = items.Count - 1;
        items[i] = items[last];
        items[i].Slot = i;
        items.RemoveAt(last);
        item.Slot = -1;
    }
}
