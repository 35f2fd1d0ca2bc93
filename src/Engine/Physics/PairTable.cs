using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Quellor.Engine;

/// <summary>
/// Keeps the simulation's table of overlapping shape pairs small. The simulation stores those pairs in an
/// open-addressing table of at least 16,384 slots and walks every slot in each step (to test the pairs and to
/// prune them): with the few dozen pairs a table holds, that walk was most of what a frame cost. Its size is
/// not settable, so before each step the world shrinks the table (through reflection) to a few times the
/// number of pairs; the simulation grows it again by itself if pairs pile up within a step.
/// </summary>
/// <remarks>
/// The table's size decides the order in which pairs are tested, so it changes how contacts are ordered in
/// the solver: the size follows only the pair count, which keeps a run the same in every process. Should the
/// simulation's insides ever differ from what is expected here, the table is simply left as it is.
/// </remarks>
internal sealed class PairTable
{
    /// <summary>Slots per pair after a shrink: the simulation grows the table once it is half full.</summary>
    private const int SlotsPerPair = 8;

    // Room for a whole level's pairs, so building one rarely grows the table; walking it costs a microsecond or two.
    private const int MinimumSlots = 1024;

    private readonly DynamicTree tree;
    private Action<int>? resize;

    public PairTable(DynamicTree tree)
    {
        this.tree = tree;
        try
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            resize = set is null || method is null ? null : method.CreateDelegate<Action<int>>(set);
            // A new world's table is a large array on memory the process has not used yet. The simulation first
            // reads a slot and then writes it, so each page is first mapped to the system's shared zero page and
            // then copied on the write, and every such copy makes the system flush the page from the other
            // processors' caches: in a level's build that was a fifth of a restart. Written once from the
            // start (the zeros it holds), each page is simply handed over.
            if (set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(set) is Array slots)
                Array.Clear(slots);
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or InvalidOperationException)
        {
            resize = null;
        }
    }

    /// <summary>True while the table can be resized (the simulation is built as expected).</summary>
    public bool CanShrink => resize is not null;

    /// <summary>Slots in the table now.</summary>
    public int Slots => tree.HashSetInfo.TotalSize;

    /// <summary>Shrinks the table to <see cref="SlotsPerPair"/> slots per pair (a power of two) when it is larger.</summary>
    public void Shrink()
    {
        if (resize is null)
            return;
        var (slots, count) = tree.HashSetInfo;
        int wanted = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinimumSlots, count * SlotsPerPair));
        if (slots <= wanted)
            return;
        resize(wanted);
        var after = tree.HashSetInfo;
        // Anything else means the simulation does not work as expected here: stop touching it.
        if (after.TotalSize != wanted || after.Count != count)
            resize = null;
    }
}
