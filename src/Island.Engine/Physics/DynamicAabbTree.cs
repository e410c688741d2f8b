using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// Broad phase: a binary tree of boxes whose leaves hold colliders. Leaves carry a box fattened by a
/// margin, so small moves need no tree update. Insertion picks the sibling that grows the tree's
/// surface least and rebalances by rotations, so the height stays logarithmic whatever the
/// insertion order (islands are inserted row by row). Queries walk an explicit stack: no allocation
/// once the stack has grown to the tree's height.
/// </summary>
internal sealed class DynamicAabbTree
{
    private const int Null = -1;

    private Node[] nodes = new Node[64];
    private Collider?[] items = new Collider?[64];
    private int[] stack = new int[64];
    private int root = Null;
    private int freeList = Null;
    private int nodeCount;

    public int Height => root == Null ? 0 : nodes[root].Height;

    public int LeafCount { get; private set; }

    public AxisAlignedBox FatBounds(int leaf) => nodes[leaf].Box;

    public int Insert(AxisAlignedBox fatBox, Collider item)
    {
        var leaf = AllocateNode();
        nodes[leaf].Box = fatBox;
        nodes[leaf].Height = 0;
        items[leaf] = item;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        FreeNode(leaf);
        LeafCount--;
    }

    /// <summary>Re-files a leaf whose tight box left its fat box. Returns whether the tree changed.</summary>
    public bool Update(int leaf, AxisAlignedBox tightBox, float margin)
    {
        if (nodes[leaf].Box.Contains(tightBox))
            return false;
        RemoveLeaf(leaf);
        nodes[leaf].Box = tightBox.Expanded(margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>Adds every collider whose fat box overlaps <paramref name="box"/> to <paramref name="results"/>.</summary>
    public void Query(AxisAlignedBox box, List<Collider> results)
    {
        if (root == Null)
            return;
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            var index = stack[--top];
            ref var node = ref nodes[index];
            if (!node.Box.Intersects(box))
                continue;
            if (node.IsLeaf)
            {
                results.Add(items[index]!);
                continue;
            }
            EnsureStack(top + 2);
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    /// <summary>
    /// Adds every collider whose fat box, grown by <paramref name="inflate"/>, the segment from
    /// <paramref name="origin"/> to origin + <paramref name="delta"/> touches.
    /// </summary>
    public void QuerySegment(Vector3 origin, Vector3 delta, float inflate, List<Collider> results)
    {
        if (root == Null)
            return;
        var inverse = new Vector3(1f / delta.X, 1f / delta.Y, 1f / delta.Z);
        var segmentBox = new AxisAlignedBox(Vector3.Min(origin, origin + delta), Vector3.Max(origin, origin + delta)).Expanded(inflate);
        var top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            var index = stack[--top];
            ref var node = ref nodes[index];
            if (!node.Box.Intersects(segmentBox) || !node.Box.Expanded(inflate).IntersectsSegment(origin, inverse))
                continue;
            if (node.IsLeaf)
            {
                results.Add(items[index]!);
                continue;
            }
            EnsureStack(top + 2);
            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    private void EnsureStack(int size)
    {
        if (size > stack.Length)
            Array.Resize(ref stack, stack.Length * 2);
    }

    private int AllocateNode()
    {
        if (freeList == Null)
        {
            if (nodeCount == nodes.Length)
            {
                Array.Resize(ref nodes, nodes.Length * 2);
                Array.Resize(ref items, items.Length * 2);
            }
            var fresh = nodeCount++;
            nodes[fresh] = new Node { Parent = Null, Left = Null, Right = Null };
            return fresh;
        }
        var index = freeList;
        freeList = nodes[index].Parent;
        nodes[index] = new Node { Parent = Null, Left = Null, Right = Null };
        return index;
    }

    private void FreeNode(int index)
    {
        items[index] = null;
        nodes[index] = new Node { Parent = freeList, Left = Null, Right = Null, Height = -1 };
        freeList = index;
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }

        var leafBox = nodes[leaf].Box;
        var index = root;
        while (!nodes[index].IsLeaf)
        {
            var left = nodes[index].Left;
            var right = nodes[index].Right;
            var area = nodes[index].Box.HalfArea;
            var combinedArea = nodes[index].Box.Union(leafBox).HalfArea;
            // Cost of a new parent here, and the growth every ancestor below would inherit.
            var cost = 2f * combinedArea;
            var inheritance = 2f * (combinedArea - area);
            var costLeft = DescendCost(left, leafBox) + inheritance;
            var costRight = DescendCost(right, leafBox) + inheritance;
            if (cost < costLeft && cost < costRight)
                break;
            index = costLeft < costRight ? left : right;
        }

        var sibling = index;
        var oldParent = nodes[sibling].Parent;
        var newParent = AllocateNode();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Box = leafBox.Union(nodes[sibling].Box);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Left = sibling;
        nodes[newParent].Right = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent == Null)
        {
            root = newParent;
        }
        else if (nodes[oldParent].Left == sibling)
        {
            nodes[oldParent].Left = newParent;
        }
        else
        {
            nodes[oldParent].Right = newParent;
        }

        RefitFrom(nodes[leaf].Parent);
    }

    private float DescendCost(int child, AxisAlignedBox leafBox)
    {
        var union = nodes[child].Box.Union(leafBox).HalfArea;
        return nodes[child].IsLeaf ? union : union - nodes[child].Box.HalfArea;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        var parent = nodes[leaf].Parent;
        var grandParent = nodes[parent].Parent;
        var sibling = nodes[parent].Left == leaf ? nodes[parent].Right : nodes[parent].Left;
        if (grandParent == Null)
        {
            root = sibling;
            nodes[sibling].Parent = Null;
        }
        else
        {
            if (nodes[grandParent].Left == parent)
                nodes[grandParent].Left = sibling;
            else
                nodes[grandParent].Right = sibling;
            nodes[sibling].Parent = grandParent;
            RefitFrom(grandParent);
        }
        FreeNode(parent);
        nodes[leaf].Parent = Null;
    }

    private void RefitFrom(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var node = ref nodes[index];
            node.Height = 1 + Math.Max(nodes[node.Left].Height, nodes[node.Right].Height);
            node.Box = nodes[node.Left].Box.Union(nodes[node.Right].Box);
            index = node.Parent;
        }
    }

    /// <summary>If one side of <paramref name="a"/> is more than one level taller, rotates it up. Returns the subtree's new root.</summary>
    private int Balance(int a)
    {
        if (nodes[a].IsLeaf || nodes[a].Height < 2)
            return a;
        var b = nodes[a].Left;
        var c = nodes[a].Right;
        var balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1)
            return RotateUp(a, c, b, rightIsTall: true);
        if (balance < -1)
            return RotateUp(a, b, c, rightIsTall: false);
        return a;
    }

    /// <summary>
    /// Lifts the tall child <paramref name="tall"/> into <paramref name="a"/>'s place; <paramref name="a"/>
    /// keeps its short child and takes the lower of tall's children, tall keeps the higher.
    /// </summary>
    private int RotateUp(int a, int tall, int shortChild, bool rightIsTall)
    {
        var f = nodes[tall].Left;
        var g = nodes[tall].Right;

        nodes[tall].Left = a;
        nodes[tall].Parent = nodes[a].Parent;
        nodes[a].Parent = tall;
        var parent = nodes[tall].Parent;
        if (parent == Null)
            root = tall;
        else if (nodes[parent].Left == a)
            nodes[parent].Left = tall;
        else
            nodes[parent].Right = tall;

        var (keep, give) = nodes[f].Height > nodes[g].Height ? (f, g) : (g, f);
        nodes[tall].Right = keep;
        if (rightIsTall)
            nodes[a].Right = give;
        else
            nodes[a].Left = give;
        nodes[give].Parent = a;

        nodes[a].Box = nodes[shortChild].Box.Union(nodes[give].Box);
        nodes[a].Height = 1 + Math.Max(nodes[shortChild].Height, nodes[give].Height);
        nodes[tall].Box = nodes[a].Box.Union(nodes[keep].Box);
        nodes[tall].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return tall;
    }

    private struct Node
    {
        public AxisAlignedBox Box;
        public int Parent;
        public int Left;
        public int Right;
        public int Height;

        public readonly bool IsLeaf => Left == Null;
    }
}
