using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmere.Server.Service.Hosting;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Leaderboards;

/// <summary>
/// The rank structure of every leaderboard (statistic and version) in use. Built from the database in
/// bulk on first use, then kept current by this process's writes and by reading every change numbered
/// after the last one seen before each answer, so processes sharing a database agree.
/// Boards are built only for statistics the store holds (callers check first), and all boards together
/// stay under a memory bound: the least recently used are dropped and rebuilt when asked for again.
/// </summary>
public sealed class LeaderboardIndex(IGameStore store, ServiceSettings settings, ILogger<LeaderboardIndex> logger)
{
    private const int BatchSize = 50_000;
    private readonly ConcurrentDictionary<(string Name, uint Version), Board> _boards = new();
    private long _evictions;

    /// <summary>Boards held now.</summary>
    public int BoardCount => _boards.Count;

    /// <summary>Entries over all boards held now.</summary>
    public long EntryCount => _boards.Values.Sum(b => (long)b.Count);

    /// <summary>Estimated memory of all boards held now.</summary>
    public long EstimatedBytes => _boards.Values.Sum(b => b.EstimatedBytes);

    /// <summary>Boards dropped to stay under the memory bound since start.</summary>
    public long Evictions => Interlocked.Read(ref _evictions);

    /// <summary>The board, current as of this call. Only for a statistic and version that exist in the store.</summary>
    public async Task<Board> GetCurrentAsync(string name, uint version, CancellationToken ct = default)
    {
        var board = _boards.GetOrAdd((name, version), _ => new Board());
        board.Touch();
        // A caller needs a refresh that began after it arrived. Callers that queue behind one such
        // refresh share it instead of each reading the database in turn.
        var arrivedAfter = Volatile.Read(ref board.RefreshesStarted);
        await board.Refresh.WaitAsync(ct);
        try
        {
            if (board.Loaded && board.LastRefreshCompleted > arrivedAfter)
                return board;
            var refresh = Interlocked.Increment(ref board.RefreshesStarted);
            if (!board.Loaded)
                await BuildAsync(board, name, version);
            else
                await CatchUpAsync(board, name, version);
            board.LastRefreshCompleted = refresh;
        }
        finally
        {
            board.Refresh.Release();
        }
        KeepUnderBound(board);
        return board;
    }

    // A whole board is read in one pass in no particular order, sorted here and built in one go.
    private async Task BuildAsync(Board board, string name, uint version)
    {
        var started = Stopwatch.GetTimestamp();
        var rows = await store.ReadBoardAsync(name, version);
        lock (board.Sync)
            board.Build(rows);
        board.Loaded = true;
        if (board.Count > 0)
            logger.LogInformation("Rank index of {Statistic} version {Version} built with {Count} entries in {ElapsedMs} ms",
                name, version, board.Count, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private async Task CatchUpAsync(Board board, string name, uint version)
    {
        while (true)
        {
            var rows = await store.ReadBoardChangesAsync(name, version, board.Applied, BatchSize);
            lock (board.Sync)
            {
                foreach (var row in rows)
                    board.Apply(row.PlayerSeq, row.StatValue, row.ReachedSeq, row.ChangeSeq, fromStore: true);
            }
            if (rows.Count < BatchSize)
                break;
        }
    }

    private void KeepUnderBound(Board keep)
    {
        var bound = settings.RankIndexMemoryBytes;
        if (bound <= 0)
            return;
        var total = EstimatedBytes;
        if (total <= bound)
            return;
        foreach (var (key, board) in _boards.OrderBy(b => b.Value.LastUsed).ToList())
        {
            if (total <= bound)
                break;
            if (ReferenceEquals(board, keep) || !_boards.TryRemove(new KeyValuePair<(string, uint), Board>(key, board)))
                continue;
            total -= board.EstimatedBytes;
            Interlocked.Increment(ref _evictions);
            logger.LogInformation("Rank index of {Statistic} version {Version} dropped to stay under {BoundMB} MB", key.Name, key.Version, bound >> 20);
        }
    }

    /// <summary>Applies this process's own committed changes at once.</summary>
    public void Apply(IEnumerable<StatChange> changes)
    {
        foreach (var change in changes)
        {
            if (!_boards.TryGetValue((change.Name, change.Version), out var board))
                continue;
            lock (board.Sync)
                board.Apply(change.PlayerSeq, change.Value, change.ReachedSeq, change.ChangeSeq, fromStore: false);
        }
    }

    public sealed class Board
    {
        // Per entry: the tree's five arrays (key 16, links and size 12, priority 4) and the player map's entry.
        private const long BytesPerEntry = 32 + 40;
        private readonly OrderStatisticTree _tree = new();
        private Dictionary<long, (RankKey Key, long ChangeSeq)> _players = new();

        internal SemaphoreSlim Refresh { get; } = new(1, 1);
        internal object Sync { get; } = new();
        internal long Applied { get; private set; }
        internal long RefreshesStarted;
        internal long LastRefreshCompleted;
        internal bool Loaded { get; set; }
        internal long LastUsed { get; private set; }

        internal void Touch() => LastUsed = Stopwatch.GetTimestamp();

        internal void Build(IReadOnlyList<BoardKeyRow> rows)
        {
            var keys = new RankKey[rows.Count];
            var players = new Dictionary<long, (RankKey, long)>(rows.Count);
            var applied = Applied;
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                keys[i] = RankKey.Of(row.StatValue, row.ReachedSeq);
                players[row.PlayerSeq] = (keys[i], row.ChangeSeq);
                applied = Math.Max(applied, row.ChangeSeq);
            }
            Array.Sort(keys);
            _tree.Build(keys);
            _players = players;
            Applied = applied;
        }

        // Only changes read from the store move the read position: another process's earlier change
        // may not have been read yet when this process's own later one is applied.
        internal void Apply(long playerSeq, long value, long reachedSeq, long changeSeq, bool fromStore)
        {
            if (fromStore)
                Applied = Math.Max(Applied, changeSeq);
            if (_players.TryGetValue(playerSeq, out var current))
            {
                if (current.ChangeSeq >= changeSeq)
                    return;
                _tree.Remove(current.Key);
            }
            var key = RankKey.Of(value, reachedSeq);
            _tree.Insert(key);
            _players[playerSeq] = (key, changeSeq);
        }

        public int Count
        {
            get { lock (Sync) return _tree.Count; }
        }

        /// <summary>A fair estimate of what the board holds in memory (its arrays grow in steps).</summary>
        public long EstimatedBytes
        {
            get { lock (Sync) return 1024 + _tree.Capacity * 32L + _players.Count * (BytesPerEntry - 32); }
        }

        /// <summary>The player's position from 0, or null when the player has no value here.</summary>
        public int? RankOf(long playerSeq)
        {
            lock (Sync)
                return _players.TryGetValue(playerSeq, out var entry) ? _tree.Rank(entry.Key) : null;
        }

        /// <summary>The rank key at a position, or null past the end.</summary>
        public RankKey? At(int position)
        {
            lock (Sync)
                return position >= 0 && position < _tree.Count ? _tree.At(position) : null;
        }
    }
}
