/*
 * Answers ray and box queries over a fixed set of colliders through a tree whose nodes hold up to
 * four children side by side. Build copies the list and the colliders' world boxes, then BuildNode
 * recurses over ranges of one shared index array that Split reorders in place. Raycast and Query
 * walk the finished nodes with a stack kept in fields, so one walk must end before another starts
 * on the same tree, even from inside a visitor. Node boxes are those of build time and do not
 * follow a collider that moves afterwards.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// A four-wide bounding-volume tree over the colliders that have never moved (the level), built
/// in one go and tested four boxes at a time. Removed colliders stay in it as dead entries until
/// the next build; colliders that start moving leave it for the dynamic tree.
/// </summary>
internal sealed class StaticTree
{
    /// <summary>
    /// Lane i of the six bounds vectors and of Child describes the same child, so one set of vector
    /// operations tests four boxes.
    /// </summary>
    private struct Node
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child; // >= 0 inner node, < 0 leaf ~index into _items
    }

    private const float Far = 1e30f;
    private Node[] _nodes = Array.Empty<Node>();
    private Collider[] _items = Array.Empty<Collider>();
    /// <summary>
    /// Both roots at -1 mean an empty tree, which is also the state before the first Build.
    /// </summary>
    private int _root = -1;
    private int _rootLeaf = -1;
    /// <summary>
    /// Grows when needed and is kept between walks, so that a query normally allocates nothing.
    /// </summary>
    private int[] _stack = new int[256];
    private float[] _stackT = new float[256];

    /// <summary>
    /// Counts what the last Build was given, including entries that have died since.
    /// </summary>
    public int Count => _items.Length;

    /// <summary>Builds the tree over the given colliders; each collider's StaticIndex is set.</summary>
    public void Build(List<Collider> colliders)
    {
        _items = colliders.ToArray();
        for (int i = 0; i < _items.Length; i++) _items[i].StaticIndex = i;
        _root = -1; _rootLeaf = -1;
        if (_items.Length == 0) { _nodes = Array.Empty<Node>(); return; }
        // A lone collider gets its own field because BuildNode would return ~0 = -1 for it, which
        // reads as an empty tree.
        if (_items.Length == 1) { _rootLeaf = 0; return; }
        var boxes = new Bounds[_items.Length];
        var centres = new Vector3[_items.Length];
        var order = new int[_items.Length];
        for (int i = 0; i < _items.Length; i++) { boxes[i] = _items[i].WorldBox; centres[i] = boxes[i].Center; order[i] = i; }
        var nodes = new List<Node>(_items.Length / 2 + 1);
        _root = BuildNode(nodes, boxes, centres, order, 0, order.Length, out _);
        _nodes = nodes.ToArray();
    }

    /// <summary>Builds a node for order[start..start+count) and returns its index (or ~leaf).</summary>
    private static int BuildNode(List<Node> nodes, Bounds[] boxes, Vector3[] centres, int[] order, int start, int count, out Bounds box)
    {
        // The range must hold at least one item, since the box starts from the first one.
        box = boxes[order[start]];
        for (int i = start + 1; i < start + count; i++) box = Bounds.Union(box, boxes[order[i]]);
        // The complement keeps leaves negative even for item 0: item 0 becomes -1 and item 5
        // becomes -6.
        if (count == 1) return ~order[start];
        // split into up to four groups: split in two, then split the larger halves again
        Span<(int start, int count)> groups = stackalloc (int, int)[4];
        int n = 0;
        groups[n++] = (start, count);
        while (n < 4)
        {
            int pick = -1, most = 1;
            // Starting at 1 passes over single-item groups, which cannot be split. Two items
            // therefore end as two groups and leave two lanes empty.
            for (int g = 0; g < n; g++) if (groups[g].count > most) { most = groups[g].count; pick = g; }
            if (pick < 0) break;
            var (s, c) = groups[pick];
            // Split reorders order only within this group's range, so the other groups stay valid.
            int mid = Split(boxes, centres, order, s, c);
            groups[pick] = (s, mid - s);
            groups[n++] = (mid, s + c - mid);
        }
        int index = nodes.Count;
        // Reserves the slot before recursing, so the root gets index 0 and the children follow it.
        // The finished struct is written back at the end because the list holds a copy.
        nodes.Add(default);
        var node = new Node();
        Span<float> minX = stackalloc float[4], minY = stackalloc float[4], minZ = stackalloc float[4];
        Span<float> maxX = stackalloc float[4], maxY = stackalloc float[4], maxZ = stackalloc float[4];
        Span<int> child = stackalloc int[4];
        for (int g = 0; g < 4; g++)
        {
            if (g < n)
            {
                child[g] = BuildNode(nodes, boxes, centres, order, groups[g].start, groups[g].count, out var cb);
                minX[g] = cb.Min.X; minY[g] = cb.Min.Y; minZ[g] = cb.Min.Z;
                maxX[g] = cb.Max.X; maxY[g] = cb.Max.Y; maxZ[g] = cb.Max.Z;
            }
            else
            {
                // an empty lane: a point box so far away that no ray reaches it
                child[g] = 0;
                minX[g] = minY[g] = minZ[g] = maxX[g] = maxY[g] = maxZ[g] = Far;
            }
        }
        node.MinX = Vector128.Create((ReadOnlySpan<float>)minX); node.MinY = Vector128.Create((ReadOnlySpan<float>)minY); node.MinZ = Vector128.Create((ReadOnlySpan<float>)minZ);
        node.MaxX = Vector128.Create((ReadOnlySpan<float>)maxX); node.MaxY = Vector128.Create((ReadOnlySpan<float>)maxY); node.MaxZ = Vector128.Create((ReadOnlySpan<float>)maxZ);
        node.Child = Vector128.Create((ReadOnlySpan<int>)child);
        nodes[index] = node;
        return index;
    }

    /// <summary>Binned surface-area split of a range; returns the first index of the right part.</summary>
    private static int Split(Bounds[] boxes, Vector3[] centres, int[] order, int start, int count)
    {
        // Bins are laid over the extent of the centres, not of the boxes, so the outermost centres
        // fall in the first and last bin.
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++) { cmin = Vector3.Min(cmin, centres[order[i]]); cmax = Vector3.Max(cmax, centres[order[i]]); }
        Vector3 ext = cmax - cmin;
        int split = start + count / 2;
        const int Bins = 16;
        Span<int> binCount = stackalloc int[Bins];
        Span<Bounds> binBox = stackalloc Bounds[Bins];
        Span<float> rightCost = stackalloc float[Bins];
        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            // An axis with almost no spread cannot separate the items and would make the scale
            // blow up.
            if (ext[axis] < 1e-6f) continue;
            binCount.Clear();
            float scale = Bins / ext[axis];
            for (int i = start; i < start + count; i++)
            {
                // With an extent of 8 the scale is 2, so a centre 3 from the minimum lands in bin
                // 6. One at the far end gives 16 and is clamped to 15.
                int k = Math.Min(Bins - 1, (int)((centres[order[i]][axis] - cmin[axis]) * scale));
                // The first item of a bin overwrites its box, which is why only the counts are
                // cleared for each axis.
                binBox[k] = binCount[k] == 0 ? boxes[order[i]] : Bounds.Union(binBox[k], boxes[order[i]]);
                binCount[k]++;
            }
            Bounds acc = default; int m = 0;
            // Sweeps from the right so that rightCost[k] holds the area times count of bins k to
            // 15; the left sweep below then prices a cut after bin k by adding rightCost[k + 1].
            for (int k = Bins - 1; k > 0; k--)
            {
                if (binCount[k] > 0) { acc = m == 0 ? binBox[k] : Bounds.Union(acc, binBox[k]); m += binCount[k]; }
                rightCost[k] = m == 0 ? 0f : acc.HalfArea * m;
            }
            acc = default; m = 0;
            for (int k = 0; k < Bins - 1; k++)
            {
                if (binCount[k] > 0) { acc = m == 0 ? binBox[k] : Bounds.Union(acc, binBox[k]); m += binCount[k]; }
                // A cut with all items on one side divides nothing.
                if (m == 0 || m == count) continue;
                float cost = acc.HalfArea * m + rightCost[k + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = k; }
            }
        }
        if (bestAxis >= 0)
        {
            float scale = Bins / ext[bestAxis];
            int lo = start, hi = start + count - 1;
            while (lo <= hi)
            {
                // Must be the same bin formula as in the costing above, or items would land on
                // another side than the one they were priced for.
                int k = Math.Min(Bins - 1, (int)((centres[order[lo]][bestAxis] - cmin[bestAxis]) * scale));
                if (k <= bestBin) lo++;
                else { (order[lo], order[hi]) = (order[hi], order[lo]); hi--; }
            }
            split = lo;
        }
        // Both parts must be non-empty or the recursion would not end; with two or more items the
        // middle ensures that.
        if (split <= start || split >= start + count)
        {
            // all centres alike: split by position in the range
            split = start + count / 2;
        }
        return split;
    }

    public Collider Item(int i) => _items[i];

    /// <summary>Walks the tree near-first along a unit ray, shortening it as the visitor finds hits.</summary>
    public float Raycast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        // The visitor gets a lone collider without any box test.
        if (_rootLeaf >= 0) return visitor.VisitCollider(_items[_rootLeaf], maxT);
        if (_root < 0) return maxT;
        // Keeps the ray short of the empty lanes at 1e30. Their child is 0, the root, so entering
        // one would restart the walk.
        maxT = MathF.Min(maxT, 1e18f);
        Vector3 inv = Geo.SafeInverse(dir);
        Vector128<float> ox = Vector128.Create(origin.X), oy = Vector128.Create(origin.Y), oz = Vector128.Create(origin.Z);
        Vector128<float> ix = Vector128.Create(inv.X), iy = Vector128.Create(inv.Y), iz = Vector128.Create(inv.Z);
        Vector128<float> zero = Vector128<float>.Zero;
        var nodes = _nodes;
        Span<float> tl = stackalloc float[4];
        Span<int> cl = stackalloc int[4];
        int sp = 0;
        _stack[sp] = _root; _stackT[sp++] = 0f;
        while (sp > 0)
        {
            sp--;
            // The limit may have shrunk since this entry was pushed: a box entered at 8 is dropped
            // once a hit at 5 is known.
            if (_stackT[sp] > maxT) continue;
            int ni = _stack[sp];
            if (ni < 0) { maxT = visitor.VisitCollider(_items[~ni], maxT); continue; }
            ref Node n = ref nodes[ni];
            Vector128<float> tx0 = (n.MinX - ox) * ix, tx1 = (n.MaxX - ox) * ix;
            Vector128<float> ty0 = (n.MinY - oy) * iy, ty1 = (n.MaxY - oy) * iy;
            Vector128<float> tz0 = (n.MinZ - oz) * iz, tz1 = (n.MaxZ - oz) * iz;
            // Min and Max sort each pair of planes, as a negative direction swaps them. The zero
            // makes a ray that starts inside a box enter it at 0 and rejects boxes behind the
            // origin.
            Vector128<float> tmin = Vector128.Max(Vector128.Max(Vector128.Min(tx0, tx1), Vector128.Min(ty0, ty1)), Vector128.Max(Vector128.Min(tz0, tz1), zero));
            Vector128<float> tmax = Vector128.Min(Vector128.Min(Vector128.Max(tx0, tx1), Vector128.Max(ty0, ty1)), Vector128.Min(Vector128.Max(tz0, tz1), Vector128.Create(maxT)));
            uint mask = Vector128.LessThanOrEqual(tmin, tmax).ExtractMostSignificantBits();
            if (mask == 0) continue;
            // gather the hit children, then push them far-first
            int k = 0;
            for (int lane = 0; lane < 4; lane++)
            {
                if ((mask & (1u << lane)) == 0) continue;
                float t = tmin.GetElement(lane);
                int c = n.Child.GetElement(lane);
                int j = k++;
                // Insertion sort by falling entry distance: 2, 7, 4 becomes 7, 4, 2, so the
                // nearest child is pushed last and popped first.
                while (j > 0 && tl[j - 1] < t) { tl[j] = tl[j - 1]; cl[j] = cl[j - 1]; j--; }
                tl[j] = t; cl[j] = c;
            }
            // A node pushes at most four entries, so room for four is enough.
            if (sp + 4 > _stack.Length) { Array.Resize(ref _stack, _stack.Length * 2); Array.Resize(ref _stackT, _stack.Length); }
            for (int j = 0; j < k; j++) { _stack[sp] = cl[j]; _stackT[sp++] = tl[j]; }
        }
        return maxT;
    }

    /// <summary>
    /// Appends to the list without clearing it, in no particular order. Touching boxes count as
    /// overlapping, and dead entries are not filtered out here.
    /// </summary>
    public void Query(in Bounds box, List<Collider> into)
    {
        if (_rootLeaf >= 0) { if (_items[_rootLeaf].WorldBox.Overlaps(box)) into.Add(_items[_rootLeaf]); return; }
        if (_root < 0) return;
        Vector128<float> bx0 = Vector128.Create(box.Min.X), by0 = Vector128.Create(box.Min.Y), bz0 = Vector128.Create(box.Min.Z);
        Vector128<float> bx1 = Vector128.Create(box.Max.X), by1 = Vector128.Create(box.Max.Y), bz1 = Vector128.Create(box.Max.Z);
        int sp = 0;
        _stack[sp++] = _root;
        while (sp > 0)
        {
            int ni = _stack[--sp];
            ref Node n = ref _nodes[ni];
            var hit = Vector128.LessThanOrEqual(n.MinX, bx1) & Vector128.GreaterThanOrEqual(n.MaxX, bx0)
                    & Vector128.LessThanOrEqual(n.MinY, by1) & Vector128.GreaterThanOrEqual(n.MaxY, by0)
                    & Vector128.LessThanOrEqual(n.MinZ, bz1) & Vector128.GreaterThanOrEqual(n.MaxZ, bz0);
            uint mask = hit.ExtractMostSignificantBits();
            if (sp + 4 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            for (int lane = 0; lane < 4; lane++)
            {
                if ((mask & (1u << lane)) == 0) continue;
                int c = n.Child.GetElement(lane);
                // The lane test already covered the leaf's own box, so leaves are added at once
                // and the stack holds inner nodes only.
                if (c < 0) into.Add(_items[~c]);
                else _stack[sp++] = c;
            }
        }
    }
}
