using System.Collections.Concurrent;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Leaderboards;

/// <summary>
/// The rank structure of every leaderboard (statistic and version) in use. Built from the database in
/// batches on first use, then kept current by this process's writes and by reading every change
/// numbered after the last one seen before each answer, so processes sharing a database agree.
/// </summary>
public sealed class LeaderboardIndex(IGameStore store, ILogger<LeaderboardIndex> logger)
{
    private const int BatchSize = 50_000;
    private readonly ConcurrentDictionary<(string Name, uint Version), Board> _boards = new();

    public async Task<Board> GetCurrentAsync(string name, uint version, CancellationToken ct = default)
    {
        var board = _boards.GetOrAdd((name, version), _ => new Board());
        // A caller needs a refresh that began after it arrived. Callers that queue behind one such
        // refresh share it instead of each reading the database in turn.
        var arrivedAfter = Volatile.Read(ref board.RefreshesStarted);
        await board.Refresh.WaitAsync(ct);
        try
        {
            if (board.Loaded && board.LastRefreshCompleted > arrivedAfter)
                return board;
            var refresh = Interlocked.Increment(ref board.RefreshesStarted);
            var firstLoad = !board.Loaded;
            var started = DateTime.UtcNow;
            while (true)
            {
                var rows = await store.ReadBoardChangesAsync(name, version, board.Applied, BatchSize);
                lock (board.Sync)
                {
                    foreach (var row in rows)
                    {
                        board.Apply(row.PlayerSeq, row.StatValue, row.ReachedSeq, row.ChangeSeq);
                        board.Applied = Math.Max(board.Applied, row.ChangeSeq);
                    }
                }
                if (rows.Count < BatchSize)
                    break;
            }
            board.Loaded = true;
            board.LastRefreshCompleted = refresh;
            if (firstLoad && board.Count > 0)
                logger.LogInformation("Rank index of {Statistic} version {Version} built with {Count} entries in {ElapsedMs} ms",
                    name, version, board.Count, (int)(DateTime.UtcNow - started).TotalMilliseconds);
        }
        finally
        {
            board.Refresh.Release();
        }
        return board;
    }

    /// <summary>Applies this process's own committed changes at once.</summary>
    public void Apply(IEnumerable<StatChange> changes)
    {
        foreach (var change in changes)
        {
            if (!_boards.TryGetValue((change.Name, change.Version), out var board))
                continue;
            lock (board.Sync)
                board.Apply(change.PlayerSeq, change.Value, change.ReachedSeq, change.ChangeSeq);
        }
    }

    public sealed class Board
    {
        private readonly OrderStatisticTree _tree = new();
        private readonly Dictionary<long, (RankKey Key, long ChangeSeq)> _players = new();

        internal SemaphoreSlim Refresh { get; } = new(1, 1);
        internal object Sync { get; } = new();
        internal long Applied { get; set; }
        internal long RefreshesStarted;
        internal long LastRefreshCompleted;
        internal bool Loaded { get; set; }

        internal void Apply(long playerSeq, long value, long reachedSeq, long changeSeq)
        {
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
