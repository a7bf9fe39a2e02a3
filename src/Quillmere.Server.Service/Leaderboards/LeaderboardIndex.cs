using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Hosting;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Leaderboards;

/// <summary>
/// The rank structure of every leaderboard (statistic and version) in use, with what a page shows of
/// each player (id, value, display name), so pages are answered from memory. Built from the database
/// in bulk on first use, then kept current by this process's writes and, before each answer, by one
/// round trip that reads the statistic's version and every score and display-name change numbered
/// after the last one seen, so processes sharing a database agree.
/// Boards are built only for statistics the store holds, and all boards together stay under a memory
/// bound: the least recently used are dropped and rebuilt when asked for again.
/// </summary>
public sealed class LeaderboardIndex(IGameStore store, ServiceSettings settings, ILogger<LeaderboardIndex> logger)
{
    // Rows per refresh round trip: small enough that PostgreSQL plans it as the cheap seek it is (no JIT).
    private const int BatchSize = 1_000;
    private readonly ConcurrentDictionary<(string Name, uint Version), Board> _boards = new();
    // The newest version seen of each statistic that has a board, so an answer need not ask for it first.
    private readonly ConcurrentDictionary<string, uint> _latest = new(StringComparer.Ordinal);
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
        await RefreshAsync(board, name, version, ct);
        KeepUnderBound(board);
        return board;
    }

    /// <summary>
    /// The board of the statistic at the version asked for (its newest when none), current as of this
    /// call, with that version; null when the statistic does not exist or has not reached that version.
    /// </summary>
    public async Task<(uint Version, Board Board)?> FindCurrentAsync(string name, uint? requested, CancellationToken ct = default)
    {
        // Only a statistic the store holds, at a version it has reached, gets a board: names a client
        // makes up cost one look-up and no memory.
        if (!_latest.TryGetValue(name, out var latest) || requested > latest)
        {
            if (await store.FindStatisticVersionAsync(name) is not uint current)
                return null;
            latest = _latest[name] = current;
            if (requested > current)
                return null;
        }
        while (true)
        {
            var version = requested ?? latest;
            var board = await GetCurrentAsync(name, version, ct);
            // The refresh read the statistic's version as well: a reset since the last answer moves on to the new one.
            if (board.StatisticVersion is not uint current)
                return null;
            if (current != latest)
                _latest[name] = current;
            if (requested is null && current != version)
            {
                latest = current;
                continue;
            }
            return (version, board);
        }
    }

    private async Task RefreshAsync(Board board, string name, uint version, CancellationToken ct)
    {
        // A caller needs a refresh that began after it arrived. Callers that queue behind one such
        // refresh share it instead of each reading the database in turn.
        var arrivedAfter = Volatile.Read(ref board.RefreshesStarted);
        await board.Refresh.WaitAsync(ct);
        try
        {
            if (board.Loaded && board.LastRefreshCompleted > arrivedAfter)
                return;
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
    }

    // A whole board is read in one pass in no particular order, sorted here and built in one go.
    private async Task BuildAsync(Board board, string name, uint version)
    {
        var started = Stopwatch.GetTimestamp();
        var read = await store.ReadBoardAsync(name, version);
        lock (board.Sync)
            board.Build(read);
        board.Loaded = true;
        if (board.Count > 0)
            logger.LogInformation("Rank index of {Statistic} version {Version} built with {Count} entries in {ElapsedMs} ms",
                name, version, board.Count, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private async Task CatchUpAsync(Board board, string name, uint version)
    {
        while (true)
        {
            var read = await store.ReadBoardChangesAsync(name, version, board.Applied, board.NamesApplied, BatchSize);
            lock (board.Sync)
                board.Apply(read);
            if (read.Rows.Count < BatchSize && read.Names.Count < BatchSize)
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
                board.Apply(change.PlayerSeq, change.Value, change.ReachedSeq, change.ChangeSeq);
        }
    }

    public sealed class Board
    {
        // Per entry: the tree's six arrays (key 16, links and size 12, priority 4, player 8), the player
        // map's entry (key, hash and link 16, value 40) and the player id's string (16 characters).
        private const long BytesPerEntry = 40 + 56 + 56;
        private readonly OrderStatisticTree _tree = new();
        private Dictionary<long, Entry> _players = new();
        private long _nameBytes;

        private struct Entry
        {
            public RankKey Key;
            public long ChangeSeq;
            public string PlayerId;
            public string? DisplayName;
        }

        internal SemaphoreSlim Refresh { get; } = new(1, 1);
        internal object Sync { get; } = new();
        internal long Applied { get; private set; }
        internal long NamesApplied { get; private set; }
        internal long RefreshesStarted;
        internal long LastRefreshCompleted;
        internal bool Loaded { get; set; }
        internal long LastUsed { get; private set; }

        /// <summary>The statistic's current version as of the last refresh; null when it is gone.</summary>
        internal uint? StatisticVersion { get; private set; }

        internal void Touch() => LastUsed = Stopwatch.GetTimestamp();

        internal void Build(BoardRead read)
        {
            var rows = read.Rows;
            var order = new int[rows.Count];
            var keys = new RankKey[rows.Count];
            var players = new Dictionary<long, Entry>(rows.Count);
            var applied = Applied;
            long nameBytes = 0;
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                keys[i] = RankKey.Of(row.StatValue, row.ReachedSeq);
                order[i] = i;
                players[row.PlayerSeq] = new Entry { Key = keys[i], ChangeSeq = row.ChangeSeq, PlayerId = row.PlayerId, DisplayName = row.DisplayName };
                nameBytes += NameBytes(row.DisplayName);
                applied = Math.Max(applied, row.ChangeSeq);
            }
            Array.Sort(keys, order);
            var items = new long[rows.Count];
            for (var i = 0; i < items.Length; i++)
                items[i] = rows[order[i]].PlayerSeq;
            _tree.Build(keys, items);
            _players = players;
            _nameBytes = nameBytes;
            Applied = applied;
            NamesApplied = Math.Max(NamesApplied, read.NameChangeSeq);
            StatisticVersion = read.StatisticVersion;
        }

        internal void Apply(BoardRead read)
        {
            foreach (var row in read.Rows)
            {
                Applied = Math.Max(Applied, row.ChangeSeq);
                Apply(row.PlayerSeq, row.StatValue, row.ReachedSeq, row.ChangeSeq, row.PlayerId, row.DisplayName);
            }
            // Names after values: they were read after them, so a newer name wins over one read with a value.
            foreach (var name in read.Names)
            {
                NamesApplied = Math.Max(NamesApplied, name.ChangeSeq);
                ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_players, name.PlayerSeq);
                if (Unsafe.IsNullRef(ref entry))
                    continue;
                _nameBytes += NameBytes(name.DisplayName) - NameBytes(entry.DisplayName);
                entry.DisplayName = name.DisplayName;
            }
            StatisticVersion = read.StatisticVersion;
        }

        // A value of this process's own. A player new to the board waits for the next refresh, which
        // brings their id and name along (only changes read from the store move the read position).
        internal void Apply(long playerSeq, long value, long reachedSeq, long changeSeq)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_players, playerSeq);
            if (Unsafe.IsNullRef(ref entry) || entry.ChangeSeq >= changeSeq)
                return;
            _tree.Remove(entry.Key);
            entry.Key = RankKey.Of(value, reachedSeq);
            entry.ChangeSeq = changeSeq;
            _tree.Insert(entry.Key, playerSeq);
        }

        private void Apply(long playerSeq, long value, long reachedSeq, long changeSeq, string playerId, string? displayName)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_players, playerSeq, out var existed);
            if (existed)
            {
                if (entry.ChangeSeq >= changeSeq)
                    return;
                _tree.Remove(entry.Key);
                _nameBytes -= NameBytes(entry.DisplayName);
            }
            entry.Key = RankKey.Of(value, reachedSeq);
            entry.ChangeSeq = changeSeq;
            entry.PlayerId = playerId;
            entry.DisplayName = displayName;
            _nameBytes += NameBytes(displayName);
            _tree.Insert(entry.Key, playerSeq);
        }

        private static long NameBytes(string? name) => name is null ? 0 : 24 + 2L * name.Length;

        public int Count
        {
            get { lock (Sync) return _tree.Count; }
        }

        /// <summary>A fair estimate of what the board holds in memory (its arrays grow in steps).</summary>
        public long EstimatedBytes
        {
            get { lock (Sync) return 1024 + _tree.Capacity * 40L + _players.Count * (BytesPerEntry - 40) + _nameBytes; }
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

        /// <summary>
        /// Up to <paramref name="max"/> entries from <paramref name="start"/> on, as the lists show them,
        /// appended to <paramref name="into"/>; with <paramref name="around"/> the page is centred on
        /// that player (kept inside the board) instead. False when <paramref name="around"/> has no value here.
        /// </summary>
        public bool Page(int start, int max, List<PlayerLeaderboardEntry> into, long? around = null)
        {
            Span<long> seqs = stackalloc long[Math.Clamp(max, 0, ServiceLimits.MaxLeaderboardResults)];
            lock (Sync)
            {
                if (around is long player)
                {
                    if (!_players.TryGetValue(player, out var own))
                        return false;
                    var rank = _tree.Rank(own.Key);
                    start = Math.Max(0, Math.Min(rank - seqs.Length / 2, _tree.Count - seqs.Length));
                }
                var count = _tree.CopyRange(start, seqs);
                for (var i = 0; i < count; i++)
                {
                    var entry = _players[seqs[i]];
                    into.Add(new PlayerLeaderboardEntry
                    {
                        PlayerId = entry.PlayerId,
                        DisplayName = entry.DisplayName,
                        StatValue = (int)-entry.Key.NegValue,
                        Position = start + i,
                    });
                }
                return true;
            }
        }
    }
}
