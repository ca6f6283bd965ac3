// The broad phase: a bounding-volume tree over the colliders' world boxes. It is built top-down by
// median splits along the longest axis (into arrays that are reused, so rebuilding allocates nothing
// once they have grown), refitted in place when only placements changed, and rebuilt when the set of
// colliders changes or after many refits have loosened it. Queries walk it with a fixed stack and
// report candidate items to a struct visitor; the exact tests are the caller's.
namespace HostEngine;

/// <summary>What a tree walk reports candidates to.</summary>
internal interface ITreeVisitor
{
    /// <summary>Called for an item whose box meets the query; false stops the walk.</summary>
    bool Visit(int item);
}

/// <summary>What a ray walk reports candidates to; the visitor may shorten the ray for the rest of the walk.</summary>
internal interface IRayVisitor
{
    /// <summary>Called for an item whose box the ray meets; returns the ray length to keep walking with.</summary>
    float Visit(int item, float maxDistance);
}

internal sealed class BoundingVolumeTree
{
    private const int LeafSize = 4;

    /// <summary>Refits allowed before the tree is rebuilt, so that moved items do not leave it loose for long.</summary>
    private const int RefitsPerRebuild = 30;

    private Vector3[] itemMin = new Vector3[16];
    private Vector3[] itemMax = new Vector3[16];
    private int[] order = new int[16];
    private float[] keys = new float[16];
    private Vector3[] nodeMin = new Vector3[16];
    private Vector3[] nodeMax = new Vector3[16];
    // Interior: first child index (the second is next to it), count 0. Leaf: start in order, count > 0.
    private int[] nodeFirst = new int[16];
    private int[] nodeCount = new int[16];
    private int[] stack = new int[64];
    private int itemCount;
    private int nodeCount_;
    private int refits;

    public int Count => itemCount;

    /// <summary>Sets the box of an item; call <see cref="Rebuild"/> or <see cref="Refit"/> afterwards.</summary>
    public void SetItem(int item, Vector3 min, Vector3 max)
    {
        itemMin[item] = min;
        itemMax[item] = max;
    }

    /// <summary>Makes room for <paramref name="count"/> items (boxes are kept).</summary>
    public void Resize(int count)
    {
        if (count > itemMin.Length)
        {
            var size = Math.Max(count, itemMin.Length * 2);
            Array.Resize(ref itemMin, size);
            Array.Resize(ref itemMax, size);
            Array.Resize(ref order, size);
            Array.Resize(ref keys, size);
        }

        itemCount = count;
    }

    /// <summary>Builds the tree afresh over items 0 … Count − 1.</summary>
    public void Rebuild()
    {
        refits = 0;
        nodeCount_ = 0;
        if (itemCount == 0)
            return;
        var nodes = 2 * itemCount;
        if (nodeMin.Length < nodes)
        {
            Array.Resize(ref nodeMin, nodes);
            Array.Resize(ref nodeMax, nodes);
            Array.Resize(ref nodeFirst, nodes);
            Array.Resize(ref nodeCount, nodes);
        }

        for (var i = 0; i < itemCount; i++)
            order[i] = i;
        nodeCount_ = 1;
        Build(0, 0, itemCount, 0);
        ValidateTree();
    }

    private void Build(int node, int start, int count, int depth)
    {
        var min = itemMin[order[start]];
        var max = itemMax[order[start]];
        var cmin = (min + max) * 0.5f;
        var cmax = cmin;
        for (var i = start + 1; i < start + count; i++)
        {
            var item = order[i];
            min = Vector3.Min(min, itemMin[item]);
            max = Vector3.Max(max, itemMax[item]);
            var c = (itemMin[item] + itemMax[item]) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }

        nodeMin[node] = min;
        nodeMax[node] = max;
        var extent = cmax - cmin;
        // Items piled on one centre cannot be split by position; a leaf holds them all.
        if (count <= LeafSize || depth >= 48 || (extent.x <= 0f && extent.y <= 0f && extent.z <= 0f))
        {
            nodeFirst[node] = start;
            nodeCount[node] = count;
            return;
        }

        var axis = extent.x >= extent.y && extent.x >= extent.z ? 0 : extent.y >= extent.z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            var item = order[i];
            keys[i] = axis switch
            {
                0 => itemMin[item].x + itemMax[item].x,
                1 => itemMin[item].y + itemMax[item].y,
                _ => itemMin[item].z + itemMax[item].z,
            };
        }

        Array.Sort(keys, order, start, count);
        var half = count / 2;
        var first = nodeCount_;
        nodeCount_ += 2;
        nodeFirst[node] = first;
        nodeCount[node] = 0;
        Build(first, start, half, depth + 1);
        Build(first + 1, start + half, count - half, depth + 1);
    }

    /// <summary>Recomputes every node box from the item boxes, keeping the tree's shape; rebuilds now and then.</summary>
    public void Refit()
    {
        if (++refits > RefitsPerRebuild)
        {
            Rebuild();
            return;
        }

        // Children always come after their parent, so a backward pass sees children first.
        for (var node = nodeCount_ - 1; node >= 0; node--)
        {
            var count = nodeCount[node];
            var first = nodeFirst[node];
            if (count > 0)
            {
                var min = itemMin[order[first]];
                var max = itemMax[order[first]];
                for (var i = first + 1; i < first + count; i++)
                {
                    min = Vector3.Min(min, itemMin[order[i]]);
                    max = Vector3.Max(max, itemMax[order[i]]);
                }

                nodeMin[node] = min;
                nodeMax[node] = max;
            }
            else
            {
                nodeMin[node] = Vector3.Min(nodeMin[first], nodeMin[first + 1]);
                nodeMax[node] = Vector3.Max(nodeMax[first], nodeMax[first + 1]);
            }
        }
    }

    /// <summary>Reports every item whose box meets the box min–max.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeVisitor
    {
        if (nodeCount_ == 0)
            return;
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = stack[--top];
            if (!Meets(nodeMin[node], nodeMax[node], min, max))
                continue;
            var count = nodeCount[node];
            var first = nodeFirst[node];
            if (count > 0)
            {
                for (var i = first; i < first + count; i++)
                {
                    var item = order[i];
                    if (Meets(itemMin[item], itemMax[item], min, max) && !visitor.Visit(item))
                        return;
                }
            }
            else
            {
                Push(ref top, first);
                Push(ref top, first + 1);
            }
        }
    }

    /// <summary>Reports items whose boxes the ray meets, nearer subtrees first; the visitor shortens the ray as it finds hits.</summary>
    public void Raycast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        if (nodeCount_ == 0)
            return;
        var inverse = new Vector3(1f / direction.x, 1f / direction.y, 1f / direction.z);
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = stack[--top];
            if (!ShapeQueries.RayAabb(origin, inverse, maxDistance, nodeMin[node], nodeMax[node]))
                continue;
            var count = nodeCount[node];
            var first = nodeFirst[node];
            if (count > 0)
            {
                for (var i = first; i < first + count; i++)
                {
                    var item = order[i];
                    if (ShapeQueries.RayAabb(origin, inverse, maxDistance, itemMin[item], itemMax[item]))
                        maxDistance = visitor.Visit(item, maxDistance);
                }
            }
            else
            {
                // The child nearer the origin is walked first, so a short ray prunes the other early.
                var near = first;
                var far = first + 1;
                var c0 = (nodeMin[first] + nodeMax[first]) * 0.5f - origin;
                var c1 = (nodeMin[first + 1] + nodeMax[first + 1]) * 0.5f - origin;
                if (Vector3.Dot(c1, direction) < Vector3.Dot(c0, direction))
                    (near, far) = (far, near);
                Push(ref top, far);
                Push(ref top, near);
            }
        }
    }

    private void Push(ref int top, int node)
    {
        if (top == stack.Length)
            Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = node;
    }

    private static bool Meets(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.x <= bmax.x && amax.x >= bmin.x && amin.y <= bmax.y && amax.y >= bmin.y && amin.z <= bmax.z && amax.z >= bmin.z;

    [System.Diagnostics.Conditional("DEBUG")]
    private void ValidateTree()
    {
        var seen = new bool[itemCount];
        for (var node = 0; node < nodeCount_; node++)
        {
            if (nodeCount[node] == 0)
                continue;
            for (var i = nodeFirst[node]; i < nodeFirst[node] + nodeCount[node]; i++)
            {
                System.Diagnostics.Debug.Assert(!seen[order[i]], "an item sits in two leaves");
                seen[order[i]] = true;
            }
        }

        System.Diagnostics.Debug.Assert(Array.TrueForAll(seen, s => s), "an item is in no leaf");
    }
}
