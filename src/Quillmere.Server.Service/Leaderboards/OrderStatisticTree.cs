namespace Quillmere.Server.Service;

/// <summary>
/// A treap of distinct keys with subtree sizes: insert, remove, rank and k-th in O(log n),
/// so a rank never needs counting rows. Each key carries one item (the board keeps the player there),
/// and a page of items is read in order from any position in O(log n + page).
/// Nodes live in flat arrays to stay compact at a million entries.
/// Not thread-safe; the owner locks.
/// </summary>
public sealed class OrderStatisticTree
{
    private const int Nil = 0;
    private RankKey[] _keys = new RankKey[16];
    private int[] _left = new int[16];
    private int[] _right = new int[16];
    private int[] _size = new int[16];
    private uint[] _priority = new uint[16];
    private long[] _items = new long[16];
    private int[] _path = new int[64];
    private readonly Stack<int> _free = new();
    private int _used = 1; // slot 0 is the empty tree
    private int _root = Nil;
    private uint _random = 2463534242;

    public int Count => _size[_root];

    /// <summary>Slots held by the node arrays (memory grows in steps of two).</summary>
    public int Capacity => _keys.Length;

    /// <summary>
    /// Replaces the contents with keys already in order (distinct, ascending), in linear time: a
    /// balanced tree whose priorities are a random sample handed out level by level, so it is a
    /// treap like one built by inserts and later inserts and removals keep it balanced.
    /// </summary>
    public void Build(RankKey[] sorted, long[]? items = null)
    {
        if (items is not null && items.Length != sorted.Length)
            throw new ArgumentException("One item per key", nameof(items));
        var n = sorted.Length;
        var length = Math.Max(16, n + 1);
        _keys = new RankKey[length];
        _left = new int[length];
        _right = new int[length];
        _size = new int[length];
        _priority = new uint[length];
        _items = new long[length];
        if (items is not null)
            items.CopyTo(_items, 1);
        _free.Clear();
        _used = n + 1;
        var depth = new byte[n + 1];
        _root = BuildRange(sorted, 0, n - 1, 0, depth);
        if (n == 0)
            return;
        var priorities = new uint[n];
        for (var i = 0; i < n; i++)
            priorities[i] = NextRandom();
        Array.Sort(priorities);
        // Shallowest first, so every parent holds a priority at least that of its children.
        var next = n - 1;
        var maxDepth = depth.Max();
        for (var level = 0; level <= maxDepth; level++)
            for (var node = 1; node <= n; node++)
                if (depth[node] == level)
                    _priority[node] = priorities[next--];
    }

    private int BuildRange(RankKey[] sorted, int from, int to, int level, byte[] depth)
    {
        if (from > to)
            return Nil;
        var middle = from + (to - from) / 2;
        var node = middle + 1;
        _keys[node] = sorted[middle];
        depth[node] = (byte)level;
        _left[node] = BuildRange(sorted, from, middle - 1, level + 1, depth);
        _right[node] = BuildRange(sorted, middle + 1, to, level + 1, depth);
        Update(node);
        return node;
    }

    public void Insert(RankKey key, long item = 0)
    {
        var node = NewNode(key);
        _items[node] = item;
        Split(_root, key, inclusive: false, out var less, out var rest);
        _root = Merge(Merge(less, node), rest);
    }

    public bool Remove(RankKey key)
    {
        Split(_root, key, inclusive: false, out var less, out var rest);
        Split(rest, key, inclusive: true, out var equal, out var greater);
        var found = equal != Nil;
        if (found)
            FreeNode(equal);
        _root = Merge(less, greater);
        return found;
    }

    /// <summary>How many keys order before <paramref name="key"/>.</summary>
    public int Rank(RankKey key)
    {
        var rank = 0;
        var node = _root;
        while (node != Nil)
        {
            if (key.CompareTo(_keys[node]) <= 0)
                node = _left[node];
            else
            {
                rank += _size[_left[node]] + 1;
                node = _right[node];
            }
        }
        return rank;
    }

    /// <summary>The key at position k (from 0).</summary>
    public RankKey At(int k)
    {
        if ((uint)k >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(k), k, $"Position must be below {Count}");
        var node = _root;
        while (true)
        {
            var leftSize = _size[_left[node]];
            if (k < leftSize)
                node = _left[node];
            else if (k == leftSize)
                return _keys[node];
            else
            {
                k -= leftSize + 1;
                node = _right[node];
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="items"/> with the items from position <paramref name="start"/> on, in key
    /// order; returns how many there were (fewer near the end). Allocates nothing.
    /// </summary>
    public int CopyRange(int start, Span<long> items)
    {
        if (start < 0 || start >= Count || items.Length == 0)
            return 0;
        // Walk down to the start, keeping the nodes still to come (those left of which we went) on a path.
        var depth = 0;
        var node = _root;
        var k = start;
        while (true)
        {
            var leftSize = _size[_left[node]];
            if (k < leftSize)
            {
                Push(ref depth, node);
                node = _left[node];
            }
            else if (k == leftSize)
                break;
            else
            {
                k -= leftSize + 1;
                node = _right[node];
            }
        }
        var count = 0;
        while (true)
        {
            items[count++] = _items[node];
            if (count == items.Length)
                return count;
            // In-order successor: the leftmost of the right subtree, else the nearest node still to come.
            if (_right[node] != Nil)
            {
                node = _right[node];
                while (_left[node] != Nil)
                {
                    Push(ref depth, node);
                    node = _left[node];
                }
            }
            else if (depth > 0)
                node = _path[--depth];
            else
                return count;
        }
    }

    private void Push(ref int depth, int node)
    {
        if (depth == _path.Length)
            Array.Resize(ref _path, depth * 2);
        _path[depth++] = node;
    }

    /// <summary>Height of the tree (for tests of its balance).</summary>
    public int Depth() => DepthOf(_root);

    private int DepthOf(int node) => node == Nil ? 0 : 1 + Math.Max(DepthOf(_left[node]), DepthOf(_right[node]));

    public void Clear()
    {
        _free.Clear();
        _used = 1;
        _root = Nil;
    }

    private int NewNode(RankKey key)
    {
        int node;
        if (_free.Count > 0)
            node = _free.Pop();
        else
        {
            if (_used == _keys.Length)
                Grow();
            node = _used++;
        }
        _keys[node] = key;
        _left[node] = _right[node] = Nil;
        _size[node] = 1;
        _priority[node] = NextRandom();
        return node;
    }

    private uint NextRandom()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return _random;
    }

    private void FreeNode(int node) => _free.Push(node);

    private void Grow()
    {
        var length = _keys.Length * 2;
        Array.Resize(ref _keys, length);
        Array.Resize(ref _left, length);
        Array.Resize(ref _right, length);
        Array.Resize(ref _size, length);
        Array.Resize(ref _priority, length);
        Array.Resize(ref _items, length);
    }

    private void Update(int node) => _size[node] = _size[_left[node]] + _size[_right[node]] + 1;

    // left: keys below key (or up to and including it when inclusive); right: the rest.
    private void Split(int node, RankKey key, bool inclusive, out int left, out int right)
    {
        if (node == Nil)
        {
            left = right = Nil;
            return;
        }
        var c = _keys[node].CompareTo(key);
        if (c < 0 || (inclusive && c == 0))
        {
            Split(_right[node], key, inclusive, out var l, out right);
            _right[node] = l;
            left = node;
        }
        else
        {
            Split(_left[node], key, inclusive, out left, out var r);
            _left[node] = r;
            right = node;
        }
        Update(node);
    }

    private int Merge(int left, int right)
    {
        if (left == Nil) return right;
        if (right == Nil) return left;
        if (_priority[left] > _priority[right])
        {
            _right[left] = Merge(_right[left], right);
            Update(left);
            return left;
        }
        _left[right] = Merge(left, _left[right]);
        Update(right);
        return right;
    }
}
