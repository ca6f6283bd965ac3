using System.Runtime.InteropServices;

namespace HostEngine;

/// <summary>
/// The registry of overlays the frame renderer draws. A drawer that is a <see cref="Behaviour"/> is
/// skipped while not active and enabled, and dropped once destroyed.
/// </summary>
public static class OverlayDrawers
{
    private static readonly List<(IOverlayDrawer Drawer, long Sequence)> Registered = [];
    private static long nextSequence;

    /// <summary>Number of registered drawers.</summary>
    public static int Count => Registered.Count;

    /// <summary>Registers a drawer (once; adding it again keeps its place).</summary>
    public static void Add(IOverlayDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        foreach (var entry in Registered)
        {
            if (ReferenceEquals(entry.Drawer, drawer))
            {
                return;
            }
        }

        Registered.Add((drawer, ++nextSequence));
    }

    /// <summary>Unregisters a drawer; unknown drawers are ignored.</summary>
    public static void Remove(IOverlayDrawer drawer)
    {
        for (int i = 0; i < Registered.Count; i++)
        {
            if (ReferenceEquals(Registered[i].Drawer, drawer))
            {
                Registered.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes every drawer (engine shut-down).</summary>
    internal static void Clear() => Registered.Clear();

    /// <summary>The live drawers in draw order, written into <paramref name="into"/> (reused to avoid allocation).</summary>
    internal static void Collect(List<IOverlayDrawer> into, List<(int Order, long Sequence, IOverlayDrawer Drawer)> scratch)
    {
        into.Clear();
        scratch.Clear();
        for (int i = Registered.Count - 1; i >= 0; i--)
        {
            var (drawer, sequence) = Registered[i];
            if (drawer is EngineObject o && EngineObject.IsDestroyed(o))
            {
                Registered.RemoveAt(i);
                continue;
            }

            if (drawer is Behaviour b && !b.isActiveAndEnabled)
            {
                continue;
            }

            scratch.Add((drawer.overlayOrder, sequence, drawer));
        }

        CollectionsMarshal.AsSpan(scratch).Sort(OrderComparer.Comparison);
        foreach (var entry in scratch)
        {
            into.Add(entry.Drawer);
        }
    }

    private sealed class OrderComparer : IComparer<(int Order, long Sequence, IOverlayDrawer Drawer)>
    {
        public static readonly Comparison<(int Order, long Sequence, IOverlayDrawer Drawer)> Comparison = new OrderComparer().Compare;

        public int Compare((int Order, long Sequence, IOverlayDrawer Drawer) x, (int Order, long Sequence, IOverlayDrawer Drawer) y)
        {
            int c = x.Order.CompareTo(y.Order);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
