/*
 * Narrows ray and box tests to a few candidates with two trees whose nodes live in pools and link
 * by index. AabbTree changes over time: Insert, Remove and Update splice leaves in and out and
 * refit the boxes above them, while Optimise may rebuild the whole tree and is left to the caller
 * to run before queries. TriangleTree is built in its constructor and only read afterwards. Both
 * walk with a stack held in a field, so an instance can run one query at a time, and a ray visitor
 * must not query or change the tree that is calling it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Duskhall.Engine.Physics;

/// <summary>Visits the items whose boxes a ray crosses; returns the new reach of the ray.</summary>
internal interface IRayVisitor
{
    /// <summary>An item of the dynamic tree (a collider slot).</summary>
    float Visit(int item, float maxT);

    /// <summary>A collider of the static tree (dead entries included; the visitor skips them).</summary>
    float VisitCollider(Collider c, float maxT);
}

/// <summary>
/// Dynamic bounding-volume tree over integer items. Moving items keep a fattened box, so a small
/// move costs nothing; a bulk of insertions (a scene being built) is rebuilt top-down before the
/// next query.
/// </summary>
internal sealed class AabbTree
{
    /// <summary>
    /// A leaf has Left = -1 and a valid Item; an inner node has two children and Item = -1. The
    /// root's Parent is -1. A node on the free list reuses Left as the link to the next free node.
    /// </summary>
    private struct Node
    {
        private Bounds _box;
        public Vector128<float> Min4, Max4; // the box again, padded for the ray walk
        /// <summary>
        /// Write the box through this setter only: it refreshes Min4 and Max4, which the ray walk
        /// reads instead of _box. Setting _box alone would let rays test a stale box while Query
        /// sees the new one.
        /// </summary>
        public Bounds Box
        {
            readonly get => _box;
            set { _box = value; Min4 = value.Min.AsVector128(); Max4 = value.Max.AsVector128(); }
        }
        public int Parent, Left, Right;
        public int Item; // >= 0 for a leaf
        public bool IsLeaf => Left < 0;
    }

    private Node[] _nodes = new Node[64];
    private int _nodeCount;
    private int _freeList = -1;
    private int _root = -1;
    /// <summary>
    /// Maps an item to its leaf node, -1 when the item is not in the tree. Items index this array
    /// directly, so its size follows the largest item number, not the number of items.
    /// </summary>
    private int[] _leafOf = NewLeafMap(64);
    private int _leafCount;
    /// <summary>
    /// Counts insertions only; Remove does not lower it and Update does not raise it. Optimise
    /// compares it with the leaf count.
    /// </summary>
    private int _insertsSinceBuild;
    private int[] _stack = new int[128];

    public int Count => _leafCount;

    private static int[] NewLeafMap(int n) { var a = new int[n]; Array.Fill(a, -1); return a; }

    /// <summary>
    /// The item must be in the tree, since an absent one maps to -1 and the array access throws.
    /// The box is the stored one, which may be larger than the item's current bounds.
    /// </summary>
    public Bounds FatBounds(int item) => _nodes[_leafOf[item]].Box;

    /// <summary>
    /// Stores the box exactly as given, so a caller that wants slack for movement must expand it
    /// first; only Update adds a margin. The item must be non-negative and not already in the tree.
    /// </summary>
    public void Insert(int item, in Bounds box)
    {
        if (item >= _leafOf.Length)
        {
            int old = _leafOf.Length;
            // Doubling keeps growth rare, and item + 1 covers a jump: with 64 entries, item 64
            // grows the map to 128, while item 300 grows it to 301. The new tail must be filled
            // with -1, because 0 is a valid node index.
            Array.Resize(ref _leafOf, Math.Max(item + 1, old * 2));
            Array.Fill(_leafOf, -1, old, _leafOf.Length - old);
        }
        int leaf = Allocate();
        _nodes[leaf].Box = box;
        _nodes[leaf].Item = item;
        _leafOf[item] = leaf;
        InsertLeaf(leaf);
        _leafCount++;
        _insertsSinceBuild++;
    }

    /// <summary>
    /// The item must be in the tree. RemoveLeaf only unlinks the leaf, so it is freed here as a
    /// separate step.
    /// </summary>
    public void Remove(int item)
    {
        int leaf = _leafOf[item];
        RemoveLeaf(leaf);
        Free(leaf);
        _leafOf[item] = -1;
        _leafCount--;
    }

    /// <summary>Updates an item's box; it is reinserted only when it leaves its fattened box.</summary>
    public void Update(int item, in Bounds tight, float margin)
    {
        // The leaf keeps its index through the removal and reinsertion, so _leafOf stays valid
        // without being written. The new box must be set between the two steps, because InsertLeaf
        // chooses the place from it.
        int leaf = _leafOf[item];
        if (_nodes[leaf].Box.Contains(tight)) return;
        RemoveLeaf(leaf);
        _nodes[leaf].Box = tight.Expanded(margin);
        InsertLeaf(leaf);
    }

    /// <summary>Rebuilds the tree top-down when many items came in since the last build.</summary>
    public void Optimise()
    {
        // Needs more than 16 insertions that also exceed a quarter of the leaves. With 100 leaves,
        // 25 insertions are not enough (100 > 100 fails) and 26 trigger the rebuild.
        if (_insertsSinceBuild > 16 && _insertsSinceBuild * 4 > _leafCount) Rebuild();
    }

    /// <summary>
    /// Keeps the items and their stored boxes but renumbers the nodes, so node indices held from
    /// before are invalid afterwards. Below three leaves there is only one possible shape, and the
    /// tree is left alone.
    /// </summary>
    public void Rebuild()
    {
        _insertsSinceBuild = 0;
        if (_leafCount < 3) return;
        // The boxes are copied out before the pool is reset, because Allocate then hands out the
        // same slots again and overwrites them.
        var items = new List<(int item, Bounds box)>(_leafCount);
        for (int i = 0; i < _leafOf.Length; i++)
            if (_leafOf[i] >= 0) items.Add((i, _nodes[_leafOf[i]].Box));
        _nodeCount = 0;
        _freeList = -1;
        var leaves = new int[items.Count];
        for (int k = 0; k < items.Count; k++)
        {
            int leaf = Allocate();
            _nodes[leaf].Box = items[k].box;
            _nodes[leaf].Item = items[k].item;
            _leafOf[items[k].item] = leaf;
            leaves[k] = leaf;
        }
        _root = Build(leaves, 0, leaves.Length);
        _nodes[_root].Parent = -1;
    }

    /// <summary>
    /// Builds a subtree over leaves[start .. start + count) and returns its root, reordering that
    /// range in place. Count must be at least 1. The caller sets the Parent of the returned node.
    /// </summary>
    private int Build(int[] leaves, int start, int count)
    {
        if (count == 1) return leaves[start];
        // Bounds of the box centres, not of the boxes: the bins divide the range of centres, so
        // large boxes do not stretch it.
        Vector3 cmin = new(float.PositiveInfinity), cmax = new(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = _nodes[leaves[i]].Box.Center;
            cmin = Vector3.Min(cmin, c); cmax = Vector3.Max(cmax, c);
        }
        // The fallback is an even split in the current order, used for small ranges, for centres
        // that nearly coincide and when no bin boundary separates the leaves.
        int split = start + count / 2;
        Vector3 ext = cmax - cmin;
        if (count > 4 && ext.LengthSquared() > 1e-12f)
        {
            // binned surface-area heuristic over all three axes
            const int Bins = 16;
            Span<int> binCount = stackalloc int[Bins];
            var binBox = new Bounds[Bins];
            var rightArea = new float[Bins];
            float bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestBin = 0;
            for (int axis = 0; axis < 3; axis++)
            {
                // An axis with almost no spread cannot separate the leaves, and dividing by its
                // extent would give a huge or infinite scale.
                if (ext[axis] < 1e-6f) continue;
                binCount.Clear();
                float scale = Bins / ext[axis];
                for (int i = start; i < start + count; i++)
                {
                    Bounds b = _nodes[leaves[i]].Box;
                    // The largest centre lands exactly on the upper end and needs the clamp. With
                    // an extent of 8 the scale is 2: a centre 3 from the minimum goes to bin 6,
                    // and one at 8 computes 16 and is held to 15.
                    int k = Math.Min(Bins - 1, (int)((b.Center[axis] - cmin[axis]) * scale));
                    // The first box in a bin replaces what is there, since binBox still holds
                    // boxes from the previous axis; only binCount is cleared.
                    binBox[k] = binCount[k] == 0 ? b : Bounds.Union(binBox[k], b);
                    binCount[k]++;
                }
                Bounds acc = default; int n = 0;
                // Sweeps from the right so that rightArea[k] holds the half area times the leaf
                // count for bins k to 15. The left sweep below can then price each boundary
                // without uniting the right side again.
                for (int k = Bins - 1; k > 0; k--)
                {
                    if (binCount[k] > 0) { acc = n == 0 ? binBox[k] : Bounds.Union(acc, binBox[k]); n += binCount[k]; }
                    rightArea[k] = n == 0 ? 0f : acc.HalfArea * n;
                }
                acc = default; n = 0;
                for (int k = 0; k < Bins - 1; k++)
                {
                    if (binCount[k] > 0) { acc = n == 0 ? binBox[k] : Bounds.Union(acc, binBox[k]); n += binCount[k]; }
                    // With every leaf on one side there is no split to price.
                    if (n == 0 || n == count) continue;
                    float cost = acc.HalfArea * n + rightArea[k + 1];
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = k; }
                }
            }
            if (bestAxis >= 0)
            {
                float scale = Bins / ext[bestAxis];
                int lo = start, hi = start + count - 1;
                // Partitions in place: bins up to bestBin stay left, others are swapped to the
                // end. The swapped-in leaf is untested, so lo does not advance. The bin formula
                // must match the one used for counting, or leaves near a boundary could fall on
                // the other side from the one priced.
                while (lo <= hi)
                {
                    int k = Math.Min(Bins - 1, (int)((_nodes[leaves[lo]].Box.Center[bestAxis] - cmin[bestAxis]) * scale));
                    if (k <= bestBin) lo++;
                    else { (leaves[lo], leaves[hi]) = (leaves[hi], leaves[lo]); hi--; }
                }
                split = lo;
            }
            // An empty side would make the recursion run on a range of zero leaves, so such a
            // split falls back to the middle.
            if (split <= start || split >= start + count) split = start + count / 2;
        }
        int left = Build(leaves, start, split - start);
        int right = Build(leaves, split, start + count - split);
        // The parent is allocated after both children, and Allocate may replace the _nodes array,
        // so no reference into it may be held across these calls.
        int node = Allocate();
        _nodes[node].Left = left;
        _nodes[node].Right = right;
        _nodes[node].Item = -1;
        _nodes[node].Box = Bounds.Union(_nodes[left].Box, _nodes[right].Box);
        _nodes[left].Parent = node;
        _nodes[right].Parent = node;
        return node;
    }

    /// <summary>
    /// Appends to items without clearing it, in no useful order. Stored boxes can be fattened, so
    /// the results are candidates that may not overlap the box when measured tightly.
    /// </summary>
    public void Query(in Bounds box, List<int> items)
    {
        if (_root < 0) return;
        int sp = 0;
        _stack[sp++] = _root;
        while (sp > 0)
        {
            int i = _stack[--sp];
            ref Node node = ref _nodes[i];
            if (!node.Box.Overlaps(box)) continue;
            if (node.IsLeaf) { items.Add(node.Item); continue; }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = node.Left;
            _stack[sp++] = node.Right;
        }
    }

    private float[] _stackT = new float[128];

    /// <summary>Slab test of one node; the w lanes of origin and inverse are 0, so w yields the clamp at 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(in Node n, Vector128<float> o, Vector128<float> inv, float maxT, out float tEnter)
    {
        // Distances at which the ray crosses both planes of each axis; Min and Max then sort them,
        // as a negative direction swaps entry and exit.
        Vector128<float> t0 = (n.Min4 - o) * inv, t1 = (n.Max4 - o) * inv;
        Vector128<float> lo = Vector128.Min(t0, t1), hi = Vector128.Max(t0, t1);
        hi = hi.WithElement(3, maxT);
        // Two shuffles fold four lanes into one: swap halves, then neighbours. With entries 2, 1,
        // -3 and the clamp 0, lo becomes 2; with exits 5, 6, 9 and maxT 4, hi becomes 4. Since 2
        // <= 4 the box is hit, entering at 2.
        lo = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        tEnter = lo.ToScalar();
        return tEnter <= hi.ToScalar();
    }

    /// <summary>Walks the tree near-first along a unit ray, shortening it as the visitor finds hits.</summary>
    public float Raycast<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor) where T : struct, IRayVisitor
    {
        // The returned reach is maxT unchanged when no visitor call shortens it. The visitor is
        // passed by reference because it is a struct: what it records must reach the caller's
        // copy.
        if (_root < 0) return maxT;
        Vector3 inv3 = Geo.SafeInverse(dir);
        Vector128<float> o = origin.AsVector128().WithElement(3, 0f);
        Vector128<float> inv = inv3.AsVector128().WithElement(3, 0f);
        var nodes = _nodes;
        if (!Slab(nodes[_root], o, inv, maxT, out float t0)) return maxT;
        int sp = 0;
        _stack[sp] = _root; _stackT[sp++] = t0;
        while (sp > 0)
        {
            sp--;
            // The reach may have shrunk since this node was pushed, so its stored entry distance
            // is checked again before any work is done on it.
            if (_stackT[sp] > maxT) continue;
            ref Node node = ref nodes[_stack[sp]];
            if (node.Left < 0) { maxT = visitor.Visit(node.Item, maxT); continue; }
            bool hl = Slab(nodes[node.Left], o, inv, maxT, out float tl);
            bool hr = Slab(nodes[node.Right], o, inv, maxT, out float tr);
            if (sp + 2 > _stack.Length) { Array.Resize(ref _stack, _stack.Length * 2); Array.Resize(ref _stackT, _stack.Length); }
            if (hl && hr)
            {
                // push the far child first so the near one is visited first
                if (tl <= tr) { _stack[sp] = node.Right; _stackT[sp++] = tr; _stack[sp] = node.Left; _stackT[sp++] = tl; }
                else { _stack[sp] = node.Left; _stackT[sp++] = tl; _stack[sp] = node.Right; _stackT[sp++] = tr; }
            }
            else if (hl) { _stack[sp] = node.Left; _stackT[sp++] = tl; }
            else if (hr) { _stack[sp] = node.Right; _stackT[sp++] = tr; }
        }
        return maxT;
    }

    /// <summary>
    /// Empties the tree but keeps the arrays at their grown size for reuse.
    /// </summary>
    public void Clear()
    {
        _nodeCount = 0; _freeList = -1; _root = -1; _leafCount = 0; _insertsSinceBuild = 0;
        Array.Fill(_leafOf, -1);
    }

    private int Allocate()
    {
        int i;
        if (_freeList >= 0)
        {
            i = _freeList;
            _freeList = _nodes[i].Left;
        }
        else
        {
            // Growing replaces the array, which leaves any ref Node taken earlier pointing at the
            // old copy. Callers index _nodes again after this call.
            if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            i = _nodeCount++;
        }
        _nodes[i] = new Node { Parent = -1, Left = -1, Right = -1, Item = -1 };
        return i;
    }

    private void Free(int i)
    {
        _nodes[i].Parent = -2;
        _nodes[i].Left = _freeList;
        _nodes[i].Right = -2;
        _freeList = i;
    }

    /// <summary>
    /// Descends to the cheapest sibling for the leaf, then puts a new parent above both. The leaf's
    /// box must already be set.
    /// </summary>
    private void InsertLeaf(int leaf)
    {
        if (_root < 0) { _root = leaf; _nodes[leaf].Parent = -1; return; }
        Bounds box = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref Node n = ref _nodes[index];
            float area = n.Box.HalfArea;
            float combined = Bounds.Union(n.Box, box).HalfArea;
            // Cost of pairing the leaf with this whole subtree; inherit is what going deeper adds
            // by enlarging this node. With area 10 and combined 12, stopping costs 24 and each
            // child starts from 4. The walk stops only when stopping is cheaper than both
            // children.
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float costL = ChildCost(n.Left, box, inherit);
            float costR = ChildCost(n.Right, box, inherit);
            if (cost < costL && cost < costR) break;
            index = costL < costR ? n.Left : n.Right;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int parent = Allocate();
        _nodes[parent].Parent = oldParent;
        _nodes[parent].Box = Bounds.Union(box, _nodes[sibling].Box);
        _nodes[parent].Left = sibling;
        _nodes[parent].Right = leaf;
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent < 0) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;
        // The ancestors still have boxes from before the insertion, and queries would skip the new
        // leaf if they were not enlarged.
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Pairing with a leaf child costs the whole united box, since a new parent of that size is
    /// needed; for an inner child only its growth counts, as the descent can go on below it.
    /// </summary>
    private float ChildCost(int child, in Bounds box, float inherit)
    {
        float union = Bounds.Union(_nodes[child].Box, box).HalfArea;
        return _nodes[child].IsLeaf ? union + inherit : union - _nodes[child].Box.HalfArea + inherit;
    }

    /// <summary>
    /// Puts the sibling in the parent's place and frees the parent. The leaf itself stays
    /// allocated, so that Update can insert it again.
    /// </summary>
    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root) { _root = -1; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grand >= 0)
        {
            if (_nodes[grand].Left == parent) _nodes[grand].Left = sibling;
            else _nodes[grand].Right = sibling;
            _nodes[sibling].Parent = grand;
            Free(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Free(parent);
        }
        _nodes[leaf].Parent = -1;
    }

    /// <summary>
    /// Recomputes boxes from node i up to the root. Boxes can shrink as well as grow, because each
    /// is rebuilt from its two children.
    /// </summary>
    private void Refit(int i)
    {
        while (i >= 0)
        {
            ref Node n = ref _nodes[i];
            n.Box = Bounds.Union(_nodes[n.Left].Box, _nodes[n.Right].Box);
            i = n.Parent;
        }
    }
}

/// <summary>A static tree over triangles, built once, for mesh colliders.</summary>
internal sealed class TriangleTree
{
    private struct Node
    {
        public Bounds Box;
        public int Start, Count; // leaf: range of _order; inner: Count = 0, Start = right child (left = this + 1)
    }

    /// <summary>
    /// The array is kept, not copied, so the vertices must not change after construction or the
    /// stored boxes no longer match them.
    /// </summary>
    private readonly Vector3[] _v; // 3 per triangle, world space
    /// <summary>
    /// Triangle numbers in leaf order. Building reorders this list and leaves _v alone, so the
    /// numbers that queries return match the input order.
    /// </summary>
    private readonly int[] _order;
    private readonly List<Node> _nodes = new();
    private int[] _stack = new int[64];

    public int TriangleCount => _order.Length;
    public Bounds Box => _nodes.Count > 0 ? _nodes[0].Box : default;

    public TriangleTree(Vector3[] triangleVertices)
    {
        _v = triangleVertices;
        // Whole triangles only: one or two vertices left over at the end are ignored. With no
        // triangles the tree has no nodes and queries find nothing.
        int n = triangleVertices.Length / 3;
        _order = new int[n];
        for (int i = 0; i < n; i++) _order[i] = i;
        if (n > 0) Build(0, n);
    }

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _v[t * 3]; b = _v[t * 3 + 1]; c = _v[t * 3 + 2];
    }

    private Bounds TriBox(int t)
    {
        Vector3 a = _v[t * 3], b = _v[t * 3 + 1], c = _v[t * 3 + 2];
        return new Bounds(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>
    /// Splits at the median along the axis where the triangle centres spread most, down to leaves
    /// of at most 4. The node is added before its children, which puts the left child at index + 1,
    /// so only the right child's index is stored.
    /// </summary>
    private int Build(int start, int count)
    {
        Bounds box = TriBox(_order[start]);
        Vector3 cmin = box.Center, cmax = cmin;
        for (int i = start; i < start + count; i++)
        {
            Bounds tb = TriBox(_order[i]);
            box = Bounds.Union(box, tb);
            cmin = Vector3.Min(cmin, tb.Center); cmax = Vector3.Max(cmax, tb.Center);
        }
        int index = _nodes.Count;
        _nodes.Add(new Node { Box = box, Start = start, Count = count });
        if (count <= 4) return index;
        Vector3 ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        var keys = new float[count];
        var part = new int[count];
        for (int i = 0; i < count; i++) { part[i] = _order[start + i]; keys[i] = TriBox(part[i]).Center[axis]; }
        Array.Sort(keys, part);
        part.CopyTo(_order, start);
        int half = count / 2;
        Build(start, half);
        int right = Build(start + half, count - half);
        // Turns the provisional leaf into an inner node now that the right child's index is known.
        // For 10 triangles the left half of 5 takes nodes 1 to 3, so the root at 0 gets Start = 4.
        _nodes[index] = new Node { Box = box, Start = right, Count = 0 };
        return index;
    }

    /// <summary>
    /// Finds the nearest hit within maxT; on a miss t is maxT and tri is -1. Each accepted hit
    /// lowers t, which then limits both the box and the triangle tests that follow.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out int tri)
    {
        t = maxT; tri = -1;
        if (_nodes.Count == 0) return false;
        Vector3 inv = Geo.SafeInverse(d);
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            int i = _stack[--sp];
            Node n = _nodes[i];
            if (!Geo.RayBounds(o, inv, n.Box, t, out _)) continue;
            if (n.Count > 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                {
                    int ti = _order[k];
                    if (Geo.RayTriangle(o, d, _v[ti * 3], _v[ti * 3 + 1], _v[ti * 3 + 2], t, out float th)) { t = th; tri = ti; }
                }
                continue;
            }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = n.Start;
            // The left child is pushed last and so visited first, whatever the ray's direction.
            // The order affects only how soon t shrinks.
            _stack[sp++] = i + 1;
        }
        return tri >= 0;
    }

    /// <summary>
    /// Appends the triangles whose own boxes overlap the given box, without clearing the list. This
    /// is a box test, so the triangle itself may still miss the box.
    /// </summary>
    public void Query(in Bounds box, List<int> tris)
    {
        if (_nodes.Count == 0) return;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            int i = _stack[--sp];
            Node n = _nodes[i];
            if (!n.Box.Overlaps(box)) continue;
            if (n.Count > 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                    if (TriBox(_order[k]).Overlaps(box)) tris.Add(_order[k]);
                continue;
            }
            if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[sp++] = n.Start;
            _stack[sp++] = i + 1;
        }
    }
}
