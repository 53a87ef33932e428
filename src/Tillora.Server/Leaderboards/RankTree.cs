namespace Tillora.Server.Leaderboards;

/// <summary>
/// Where an entry stands on a board: a higher value first, then who reached it first, then the
/// older account (the lower player id). A smaller key ranks ahead.
/// </summary>
internal readonly record struct RankKey(long Value, long ReachedAt, long PlayerId) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        var byValue = other.Value.CompareTo(Value);
        if (byValue != 0)
            return byValue;
        var byTime = ReachedAt.CompareTo(other.ReachedAt);
        return byTime != 0 ? byTime : PlayerId.CompareTo(other.PlayerId);
    }
}

/// <summary>
/// An order-statistics tree (a treap whose nodes count their subtrees) over the entries of one
/// board, with one entry per player: inserting, moving and ranking an entry, and finding the entry
/// at a rank, each cost O(log n). Not thread-safe; the board locks around it.
/// </summary>
internal sealed class RankTree
{
    private RankKey[] _keys = new RankKey[16];
    private int[] _left = new int[16];
    private int[] _right = new int[16];
    private int[] _size = new int[16];
    private uint[] _priority = new uint[16];
    private readonly Dictionary<long, int> _byPlayer = [];
    private readonly Stack<int> _free = new();
    private int _used = 1; // node 0 is "none"
    private int _root;
    private uint _seed = 2463534242;

    /// <summary>How many entries the board has.</summary>
    public int Count => _byPlayer.Count;

    /// <summary>The player's entry, if any.</summary>
    public RankKey? Find(long playerId) => _byPlayer.TryGetValue(playerId, out var node) ? _keys[node] : null;

    /// <summary>Puts the player's entry at <paramref name="key"/>, replacing the player's earlier entry.</summary>
    public void Set(RankKey key)
    {
        if (_byPlayer.TryGetValue(key.PlayerId, out var old))
        {
            if (_keys[old] == key)
                return;
            _root = Remove(_root, _keys[old]);
            _free.Push(old);
        }
        var node = NewNode(key);
        _byPlayer[key.PlayerId] = node;
        _root = Insert(_root, node);
    }

    /// <summary>How many entries rank ahead of <paramref name="key"/> (whether or not it is on the board).</summary>
    public int CountAhead(RankKey key)
    {
        var count = 0;
        var node = _root;
        while (node != 0)
        {
            var order = key.CompareTo(_keys[node]);
            if (order <= 0)
            {
                node = _left[node];
            }
            else
            {
                count += _size[_left[node]] + 1;
                node = _right[node];
            }
        }
        return count;
    }

    /// <summary>The entry at zero-based <paramref name="rank"/>, or null past the end.</summary>
    public RankKey? At(int rank)
    {
        if (rank < 0 || rank >= Count)
            return null;
        var node = _root;
        while (true)
        {
            var leftSize = _size[_left[node]];
            if (rank < leftSize)
            {
                node = _left[node];
            }
            else if (rank == leftSize)
            {
                return _keys[node];
            }
            else
            {
                rank -= leftSize + 1;
                node = _right[node];
            }
        }
    }

    private int NewNode(RankKey key)
    {
        int node;
        if (_free.Count > 0)
        {
            node = _free.Pop();
        }
        else
        {
            if (_used == _keys.Length)
                Grow();
            node = _used++;
        }
        _keys[node] = key;
        _left[node] = _right[node] = 0;
        _size[node] = 1;
        _priority[node] = NextPriority();
        return node;
    }

    private void Grow()
    {
        var length = _keys.Length * 2;
        Array.Resize(ref _keys, length);
        Array.Resize(ref _left, length);
        Array.Resize(ref _right, length);
        Array.Resize(ref _size, length);
        Array.Resize(ref _priority, length);
    }

    // xorshift: the treap only needs priorities that are independent of the keys.
    private uint NextPriority()
    {
        var x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _seed = x;
    }

    private void Update(int node) => _size[node] = _size[_left[node]] + _size[_right[node]] + 1;

    private int Insert(int root, int node)
    {
        if (root == 0)
            return node;
        if (_priority[node] > _priority[root])
        {
            Split(root, _keys[node], out _left[node], out _right[node]);
            Update(node);
            return node;
        }
        if (_keys[node].CompareTo(_keys[root]) < 0)
            _left[root] = Insert(_left[root], node);
        else
            _right[root] = Insert(_right[root], node);
        Update(root);
        return root;
    }

    private int Remove(int root, RankKey key)
    {
        var order = key.CompareTo(_keys[root]);
        if (order == 0)
            return Merge(_left[root], _right[root]);
        if (order < 0)
            _left[root] = Remove(_left[root], key);
        else
            _right[root] = Remove(_right[root], key);
        Update(root);
        return root;
    }

    // Splits into the keys ahead of key and the rest.
    private void Split(int root, RankKey key, out int ahead, out int rest)
    {
        if (root == 0)
        {
            ahead = rest = 0;
            return;
        }
        if (_keys[root].CompareTo(key) < 0)
        {
            Split(_right[root], key, out var a, out rest);
            _right[root] = a;
            ahead = root;
        }
        else
        {
            Split(_left[root], key, out ahead, out var r);
            _left[root] = r;
            rest = root;
        }
        Update(root);
    }

    private int Merge(int ahead, int rest)
    {
        if (ahead == 0)
            return rest;
        if (rest == 0)
            return ahead;
        if (_priority[ahead] > _priority[rest])
        {
            _right[ahead] = Merge(_right[ahead], rest);
            Update(ahead);
            return ahead;
        }
        _left[rest] = Merge(ahead, _left[rest]);
        Update(rest);
        return rest;
    }
}
