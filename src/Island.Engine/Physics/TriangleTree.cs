/*
 * Finds the triangles whose boxes overlap a given box without testing them all. Build stores the
 * nodes depth first in parallel arrays: a left child directly follows its parent, and nodeRight
 * holds the index of the right child. Leaves refer to a run of the order array, which is a
 * permutation of triangle indices. Query walks the nodes with an explicit stack and returns
 * indices into the span last given to Build, so the caller must keep its triangles in that same
 * order.
 */
namespace Island.Engine.Physics;

/// <summary>
/// A static bounding-volume tree over a mesh's triangles (median split on the longest axis, up to
/// four triangles per leaf). Rebuilding reuses its arrays, so a moved mesh collider does not allocate.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private AxisAlignedBox[] nodeBounds = [];
    private int[] nodeFirst = [];
    /// <summary>
    /// Zero marks an inner node; a positive value is the number of triangles in a leaf.
    /// </summary>
    private int[] nodeCount = [];
    private int[] nodeRight = [];
    private int[] order = [];
    private AxisAlignedBox[] triangleBounds = [];
    private float[] keys = [];
    /// <summary>
    /// Kept between queries to avoid allocating, so two queries must not run on one tree at the
    /// same time.
    /// </summary>
    private int[] stack = new int[64];
    private int nodesUsed;

    public void Build(ReadOnlySpan<TriangleShape> triangles)
    {
        var count = triangles.Length;
        if (order.Length != count)
        {
            order = new int[count];
            triangleBounds = new AxisAlignedBox[count];
            keys = new float[count];
            // Every leaf holds at least one triangle, so a binary tree over count triangles needs
            // at most 2 * count - 1 nodes.
            nodeBounds = new AxisAlignedBox[Math.Max(1, 2 * count)];
            nodeFirst = new int[nodeBounds.Length];
            nodeCount = new int[nodeBounds.Length];
            nodeRight = new int[nodeBounds.Length];
        }
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            triangleBounds[i] = triangles[i].Bounds;
        }
        nodesUsed = 0;
        if (count > 0)
            BuildNode(0, count);
    }

    /// <summary>Adds the index of every triangle whose box overlaps <paramref name="box"/>.</summary>
    public void Query(AxisAlignedBox box, List<int> results)
    {
        // After an empty build there is no root, and node 0 may hold old bounds.
        if (nodesUsed == 0)
            return;
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = stack[--top];
            if (!nodeBounds[node].Intersects(box))
                continue;
            if (nodeCount[node] > 0)
            {
                var first = nodeFirst[node];
                for (var i = first; i < first + nodeCount[node]; i++)
                {
                    if (triangleBounds[order[i]].Intersects(box))
                        results.Add(order[i]);
                }
                continue;
            }
            if (top + 2 > stack.Length)
                Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = node + 1;
            stack[top++] = nodeRight[node];
        }
    }

    private int BuildNode(int first, int count)
    {
        var node = nodesUsed++;
        var box = triangleBounds[order[first]];
        // The split axis comes from the spread of the centres, because a few long triangles could
        // stretch the full box along an axis that separates nothing.
        var centroidBox = new AxisAlignedBox(box.Center, box.Center);
        for (var i = first + 1; i < first + count; i++)
        {
            var b = triangleBounds[order[i]];
            box = box.Union(b);
            centroidBox = centroidBox.Union(new AxisAlignedBox(b.Center, b.Center));
        }
        nodeBounds[node] = box;
        var spread = centroidBox.Size;
        // Triangles with practically equal centres cannot be separated, so they share a leaf even
        // when there are more than four.
        if (count <= LeafSize || MathF.Max(spread.X, MathF.Max(spread.Y, spread.Z)) < 1e-6f)
        {
            nodeFirst[node] = first;
            nodeCount[node] = count;
            return node;
        }

        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        // Keys are stored by triangle index, not by position, so they stay valid while
        // SelectMedian swaps entries of order.
        for (var i = first; i < first + count; i++)
            keys[order[i]] = triangleBounds[order[i]].Center[axis];
        // Nine triangles split into 4 and 5; the 4 become a leaf and the 5 split again into 2 and
        // 3.
        var half = count / 2;
        SelectMedian(first, first + count - 1, first + half);

        // The arrays are reused, so a leaf count from an earlier build must be cleared or Query
        // would take this node for a leaf.
        nodeCount[node] = 0;
        // The left half must be built first, since Query expects it at node + 1.
        BuildNode(first, half);
        nodeRight[node] = BuildNode(first + half, count - half);
        return node;
    }

    /// <summary>Partially orders order[low..high] so that position <paramref name="k"/> holds the element it would hold sorted by key.</summary>
    private void SelectMedian(int low, int high, int k)
    {
        while (low < high)
        {
            var pivot = keys[order[(low + high) >> 1]];
            int i = low, j = high;
            while (i <= j)
            {
                while (keys[order[i]] < pivot)
                    i++;
                while (keys[order[j]] > pivot)
                    j--;
                if (i <= j)
                {
                    (order[i], order[j]) = (order[j], order[i]);
                    // Entries equal to the pivot are swapped too, so both indices keep moving and
                    // the loop ends even when all keys are equal.
                    i++;
                    j--;
                }
            }
            // Only the part containing k is searched further; a k between j and i already holds
            // the pivot value.
            if (k <= j)
                high = j;
            else if (k >= i)
                low = i;
            else
                return;
        }
    }
}
