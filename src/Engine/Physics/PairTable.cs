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

    // The first (large) table of the last world on this thread that shrank its own, kept for the next world made
    // here: a restart makes a new world for every level, and this one's pages are already the process's.
    [ThreadStatic]
    private static Array? spareSlots;

    private readonly DynamicTree tree;
    private readonly object? set;
    private readonly FieldInfo? slotsField;
    // This world's first table while the simulation still uses it: handed on as the spare once it is shrunk away.
    private Array? firstSlots;
    private Action<int>? resize;

    public PairTable(DynamicTree tree)
    {
        this.tree = tree;
        try
        {
            set = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(tree);
            var method = set?.GetType().GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            resize = set is null || method is null ? null : method.CreateDelegate<Action<int>>(set);
            slotsField = set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (set is not null && slotsField?.GetValue(set) is Array slots)
                firstSlots = TakeSpareFor(set, slots);
        }
        catch (Exception e) when (e is ArgumentException or MemberAccessException or InvalidOperationException)
        {
            resize = null;
            firstSlots = null;
        }
    }

    /// <summary>
    /// The table a new world starts on: an earlier world's spare of the same kind and size, cleared, in place of
    /// the fresh one, or else the fresh one written over once.
    /// </summary>
    /// <remarks>
    /// A new world's table is a large array on memory the process has not used yet. The simulation first reads a
    /// slot and then writes it, so each page is first mapped to the system's shared zero page and then copied on
    /// the write, and every such copy makes the system flush the page from the other processors' caches: in a
    /// level's build that was a fifth of a restart. Written once from the start (the zeros it holds), each page
    /// is simply handed over; a spare's pages are handed over already, and clearing them is a plain write.
    /// </remarks>
    private Array TakeSpareFor(object set, Array fresh)
    {
        var spare = spareSlots;
        spareSlots = null;
        if (spare is not null && spare.GetType() == fresh.GetType() && spare.Length == fresh.Length && tree.HashSetInfo.Count == 0)
        {
            Array.Clear(spare);
            slotsField!.SetValue(set, spare);
            if (ReferenceEquals(slotsField.GetValue(set), spare))
            {
                StartedOnSpare = true;
                return spare;
            }
        }
        Array.Clear(fresh);
        return fresh;
    }

    /// <summary>True when the world started on an earlier world's table instead of its own fresh one.</summary>
    public bool StartedOnSpare { get; private set; }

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
        {
            resize = null;
            firstSlots = null;
            return;
        }
        // The first table is left behind for good once the simulation holds another: the next world may have it.
        if (firstSlots is not null && !ReferenceEquals(slotsField!.GetValue(set), firstSlots))
        {
            spareSlots = firstSlots;
            firstSlots = null;
        }
    }
}
