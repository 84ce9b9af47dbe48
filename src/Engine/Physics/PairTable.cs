using System.Reflection;
using Jitter2.Collision;

namespace Dustline.Engine.Physics;

/// <summary>
/// Keeps the physics library's table of broad-phase pairs near the size its pairs need.
/// </summary>
/// <remarks>
/// The library files every pair of overlapping tree boxes in an open-addressing table that never holds fewer than
/// 16,384 slots, and walks every slot at the start of every step. A race has a few dozen pairs, so the walk over empty
/// slots was the largest single cost of a headless step. The library offers no way to choose the table's size
/// (docs/physics-pair-table.md has a reproduction for its authors), so the table is re-sized through the library's own
/// rehash, found once by name. Should a later version of the library change shape, nothing is re-sized and one debug
/// line says so: the world steps exactly as before, only slower. Re-sizing changes the order pairs are met in, never
/// which pairs are met, and the world's deterministic solver orders its contacts itself.
/// </remarks>
static class PairTable
{
    /// <summary>
    /// The table is never made smaller than this: room for a pack bunched up on a tight stretch, so the library's own
    /// growth (to its 16,384 slots, a large allocation, then shrunk back a step later) does not come mid-race.
    /// </summary>
    internal const int Smallest = 1024;

    static FieldInfo? pairsField;
    static MethodInfo? resize;
    static bool looked, unusable;

    /// <summary>The slots wanted for <paramref name="pairs"/> pairs: a quarter full at most, a power of two.</summary>
    internal static int SlotsFor(int pairs)
    {
        int size = Smallest;
        while (size < pairs * 4) size *= 2;
        return size;
    }

    /// <summary>
    /// Shrinks the tree's pair table when it holds more than twice the slots its pairs want (the library grows it by
    /// itself, to its minimum of 16,384 at least, as soon as it is half full). Returns whether it was re-sized.
    /// </summary>
    internal static bool Fit(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        int want = SlotsFor(count);
        if (size <= want * 2 || unusable) return false;
        if (!looked) Look();
        if (unusable) return false;
        try
        {
            var set = pairsField!.GetValue(tree);
            if (set == null) return false;
            resize!.Invoke(set, [want]);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or MemberAccessException)
        {
            GiveUp("re-sizing it failed: " + (e.InnerException ?? e).Message);
            return false;
        }
        if (tree.HashSetInfo.TotalSize != want || tree.HashSetInfo.Count != count)
        {
            GiveUp("it did not take the size asked for");
            return false;
        }
        return true;
    }

    static void Look()
    {
        looked = true;
        pairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var setType = pairsField?.FieldType;
        resize = setType?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        if (pairsField == null || resize == null) GiveUp("this version of the physics library keeps it differently");
    }

    static void GiveUp(string why)
    {
        unusable = true;
        Core.Log.Debug("physics: the broad phase's pair table keeps its size (" + why + ")");
    }
}
