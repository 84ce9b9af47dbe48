using System.Buffers.Binary;
using System.Text;

namespace Dustline.Engine.Storage;

/// <summary>
/// Reads the rows of the prefs table straight from a damaged database file's pages, for what a
/// query cannot reach: a query stops at the first page it cannot read, but the table is a tree, and
/// every part of it that still hangs from sound pages can be read, and so can tree pages whose parent
/// was lost. Free pages are never read (nor anything when the free list itself is damaged), so a
/// deleted or overwritten value never comes back. Pages that are missing, cut off or malformed are
/// skipped.
/// </summary>
static class TreeSalvage
{
    public readonly record struct Row(string Key, object? Kind, object? Value);

    /// <summary>Rows under the root page <paramref name="rootPage"/> of a WITHOUT ROWID table of (key, kind, value).</summary>
    public static List<Row> Read(byte[] file, long rootPage)
    {
        var rows = new List<Row>();
        if (file.Length < 100 || Encoding.ASCII.GetString(file, 0, 15) != "SQLite format 3") return rows;
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return rows;
        int usable = pageSize - file[20];
        if (usable < 480) return rows;
        int encoding = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(56));
        var reader = new Reader(file, pageSize, usable, encoding);
        reader.Walk(rootPage, rows, depth: 0);
        // Tree pages whose parents were lost: read too, but only when every free page is known, so
        // that none of them can be a freed page holding rows since deleted or rewritten.
        if (reader.FreePages() is HashSet<long> free)
            for (long page = 2; page <= file.Length / pageSize; page++)
                if (!free.Contains(page)) reader.Walk(page, rows, depth: 0);
        return rows;
    }

    sealed class Reader(byte[] file, int pageSize, int usable, int encoding)
    {
        readonly HashSet<long> visited = new();
        long Pages => file.Length / pageSize;

        /// <summary>Every page on the free list; null when the list cannot be read whole.</summary>
        public HashSet<long>? FreePages()
        {
            var free = new HashSet<long>();
            long trunk = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32));
            long count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(36));
            while (trunk != 0)
            {
                if (trunk > Pages || !free.Add(trunk)) return null;
                var t = file.AsSpan((int)((trunk - 1) * pageSize), pageSize);
                long leaves = BinaryPrimitives.ReadUInt32BigEndian(t[4..]);
                if (8 + 4 * leaves > usable) return null;
                for (int i = 0; i < leaves; i++)
                {
                    long leaf = BinaryPrimitives.ReadUInt32BigEndian(t[(8 + 4 * i)..]);
                    if (leaf < 1 || leaf > Pages) return null;
                    free.Add(leaf);
                }
                trunk = BinaryPrimitives.ReadUInt32BigEndian(t);
            }
            return free.Count == count ? free : null;
        }

        public void Walk(long page, List<Row> rows, int depth)
        {
            if (page < 1 || page > Pages || depth > 40 || !visited.Add(page)) return;
            int start = (int)((page - 1) * pageSize);
            var p = file.AsSpan(start, pageSize);
            int header = page == 1 ? 100 : 0;
            byte type = p[header];
            // Index b-tree pages only: 2 interior, 10 leaf (a WITHOUT ROWID table is stored as one).
            if (type is not (2 or 10)) return;
            bool leaf = type == 10;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(p[(header + 3)..]);
            int pointers = header + (leaf ? 8 : 12);
            if (pointers + 2 * cells > usable) return;
            // A page's rows are kept only if their keys ascend, as a sound page's do: junk that
            // happens to look like a tree page gives none.
            var found = new List<Row>(cells);
            byte[]? lastKey = null;
            bool ordered = true;
            for (int i = 0; i < cells; i++)
            {
                int at = BinaryPrimitives.ReadUInt16BigEndian(p[(pointers + 2 * i)..]);
                if (at < pointers + 2 * cells || at >= usable) continue;
                try
                {
                    if (!leaf)
                    {
                        if (at + 4 > usable) continue;
                        Walk(BinaryPrimitives.ReadUInt32BigEndian(p[at..]), rows, depth + 1);
                        at += 4;
                    }
                    // Interior cells of an index tree hold a row of their own too.
                    if (ReadPayload(p, at) is byte[] payload && Decode(payload) is Row row)
                    {
                        byte[] key = Encoding.UTF8.GetBytes(row.Key);
                        if (lastKey != null && key.AsSpan().SequenceCompareTo(lastKey) <= 0) ordered = false;
                        lastKey = key;
                        found.Add(row);
                    }
                    else ordered = false;
                }
                catch (ArgumentOutOfRangeException) { ordered = false; }
                catch (IndexOutOfRangeException) { ordered = false; }
            }
            if (ordered) rows.AddRange(found);
            if (!leaf) Walk(BinaryPrimitives.ReadUInt32BigEndian(p[(header + 8)..]), rows, depth + 1);
        }

        byte[]? ReadPayload(ReadOnlySpan<byte> page, int at)
        {
            long size = Varint(page, ref at);
            if (size <= 0 || size > 16 * 1024 * 1024) return null;
            int maxLocal = (usable - 12) * 64 / 255 - 23, minLocal = (usable - 12) * 32 / 255 - 23;
            int local = (int)size;
            if (size > maxLocal)
            {
                int k = (int)(minLocal + (size - minLocal) % (usable - 4));
                local = k <= maxLocal ? k : minLocal;
            }
            if (at + local > usable) return null;
            var payload = new byte[size];
            page.Slice(at, local).CopyTo(payload);
            int filled = local;
            if (filled < size)
            {
                if (at + local + 4 > usable) return null;
                long next = BinaryPrimitives.ReadUInt32BigEndian(page[(at + local)..]);
                var seen = new HashSet<long>();
                while (filled < size)
                {
                    if (next < 1 || next > Pages || !seen.Add(next)) return null;
                    var over = file.AsSpan((int)((next - 1) * pageSize), pageSize);
                    int n = (int)Math.Min(usable - 4, size - filled);
                    over.Slice(4, n).CopyTo(payload.AsSpan(filled));
                    filled += n;
                    next = BinaryPrimitives.ReadUInt32BigEndian(over);
                }
            }
            return payload;
        }

        Row? Decode(byte[] record)
        {
            var r = record.AsSpan();
            int at = 0;
            long headerSize = Varint(r, ref at);
            if (headerSize < 2 || headerSize > r.Length) return null;
            Span<long> types = stackalloc long[3];
            int columns = 0;
            while (at < headerSize && columns < 3) types[columns++] = Varint(r, ref at);
            if (columns < 3) return null;
            at = (int)headerSize;
            var values = new object?[3];
            for (int c = 0; c < 3; c++) values[c] = Value(r, types[c], ref at);
            if (at > r.Length || values[0] is not string key) return null;
            return new Row(key, values[1], values[2]);
        }

        object? Value(ReadOnlySpan<byte> r, long type, ref int at)
        {
            switch (type)
            {
                case 0: return null;
                case 8: return 0L;
                case 9: return 1L;
                case >= 1 and <= 6:
                {
                    int n = type switch { 5 => 6, 6 => 8, _ => (int)type };
                    long v = (sbyte)r[at];
                    for (int i = 1; i < n; i++) v = (v << 8) | r[at + i];
                    at += n;
                    return v;
                }
                case 7:
                {
                    double d = BinaryPrimitives.ReadDoubleBigEndian(r[at..]);
                    at += 8;
                    return d;
                }
                case >= 12:
                {
                    int n = (int)((type - (type % 2 == 0 ? 12 : 13)) / 2);
                    var bytes = r.Slice(at, n);
                    at += n;
                    if (type % 2 == 0) return bytes.ToArray();
                    return encoding switch
                    {
                        2 => Encoding.Unicode.GetString(bytes),
                        3 => Encoding.BigEndianUnicode.GetString(bytes),
                        _ => Encoding.UTF8.GetString(bytes),
                    };
                }
                default: throw new ArgumentOutOfRangeException(nameof(type));
            }
        }

        static long Varint(ReadOnlySpan<byte> d, ref int at)
        {
            long v = 0;
            for (int i = 0; i < 9; i++)
            {
                byte b = d[at++];
                if (i == 8) return (v << 8) | b;
                v = (v << 7) | (long)(b & 0x7F);
                if ((b & 0x80) == 0) return v;
            }
            return v;
        }
    }
}
