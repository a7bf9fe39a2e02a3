using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// The rank structure of every leaderboard (statistic and version) in use, with what a page shows of
/// each player (id, value, display name), so pages are answered from memory. Built from the database
/// in bulk on first use, then kept current by this process's writes at once and by one round trip
/// that reads the statistic's version and every score and display-name change numbered after the last
/// one seen, so processes sharing a database agree. That round trip is made before an answer when
/// this process changed something it could not apply itself (a new player on a board, a display
/// name, a reset), and otherwise at most once per <c>Leaderboards:SharedChangesMs</c>.
/// Boards are built only for statistics the store holds, and all boards together stay under a memory
/// bound: the least recently used are dropped and rebuilt when asked for again.
/// </summary>
public sealed class LeaderboardIndex(IGameStore store, ServiceSettings settings, TimeProvider clock, ILogger<LeaderboardIndex> logger)
{
    // Rows per refresh round trip: small enough that PostgreSQL plans it as the cheap seek it is (no JIT).
    private const int BatchSize = 1_000;
    private readonly ConcurrentDictionary<(string Name, uint Version), Board> _boards = new();
    // The newest version seen of each statistic that has a board, so an answer need not ask for it first.
    private readonly ConcurrentDictionary<string, uint> _latest = new(StringComparer.Ordinal);
    private readonly long _sharedChangesTicks = (long)(settings.SharedLeaderboardChanges.TotalSeconds * clock.TimestampFrequency);
    private long _evictions;
    // Own score changes that found a board but not the player on it: the board must read them.
    private long _unapplied;

    /// <summary>Boards held now.</summary>
    public int BoardCount => _boards.Count;

    /// <summary>Entries over all boards held now.</summary>
    public long EntryCount => _boards.Values.Sum(b => (long)b.Count);

    /// <summary>Estimated memory of all boards held now.</summary>
    public long EstimatedBytes => _boards.Values.Sum(b => b.EstimatedBytes);

    /// <summary>Boards dropped to stay under the memory bound since start.</summary>
    public long Evictions => Interlocked.Read(ref _evictions);

    // Moves whenever this process committed a change that a board has to read from the store.
    private long LocalChanges => Volatile.Read(ref _unapplied) + store.BoardWrites;

    /// <summary>The board, current as of this call. Only for a statistic and version that exist in the store.</summary>
    public async ValueTask<Board> GetCurrentAsync(string name, uint version, CancellationToken ct = default)
    {
        var board = _boards.GetOrAdd((name, version), static _ => new Board());
        board.Touch();
        if (board.IsFresh(LocalChanges, clock.GetTimestamp()))
            return board;
        try
        {
            if (await RefreshAsync(board, name, version, ct))
                KeepUnderBound(board);
        }
        catch (StoreUnavailableException) when (board.Loaded)
        {
            // While the database does not answer, a board in memory answers as of its last read.
        }
        return board;
    }

    /// <summary>
    /// The board of the statistic at the version asked for (its newest when none), current as of this
    /// call, with that version; null when the statistic does not exist or has not reached that version.
    /// </summary>
    public async ValueTask<(uint Version, Board Board)?> FindCurrentAsync(string name, uint? requested, CancellationToken ct = default)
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

    // True when the board read rows (it may have grown).
    private async Task<bool> RefreshAsync(Board board, string name, uint version, CancellationToken ct)
    {
        // A caller needs a refresh that began after it arrived. Callers that queue behind one such
        // refresh share it instead of each reading the database in turn.
        var arrivedAfter = Volatile.Read(ref board.RefreshesStarted);
        await board.Refresh.WaitAsync(ct);
        try
        {
            if (board.Loaded && board.LastRefreshCompleted > arrivedAfter)
                return false;
            var refresh = Interlocked.Increment(ref board.RefreshesStarted);
            // Taken before reading: whatever commits from here on is left for the next refresh.
            var local = LocalChanges;
            var started = clock.GetTimestamp();
            var read = board.Loaded ? await CatchUpAsync(board, name, version) : await BuildAsync(board, name, version);
            board.LastRefreshCompleted = refresh;
            board.Refreshed(local, started + _sharedChangesTicks);
            return read;
        }
        finally
        {
            board.Refresh.Release();
        }
    }

    // A whole board is read in one pass in no particular order, sorted here and built in one go.
    private async Task<bool> BuildAsync(Board board, string name, uint version)
    {
        var started = Stopwatch.GetTimestamp();
        var read = await store.ReadBoardAsync(name, version);
        lock (board.Sync)
            board.Build(read);
        board.Loaded = true;
        _ = Task.Run(() =>
        {
            try
            {
                board.MapIds(read.Rows);
            }
            catch (Exception e)
            {
                // Pages around a named player then ask the store, as they would without the map.
                logger.LogWarning(e, "Player ids of {Statistic} version {Version} not mapped", name, version);
            }
        });
        if (board.Count > 0)
            logger.LogInformation("Rank index of {Statistic} version {Version} built with {Count} entries in {ElapsedMs} ms",
                name, version, board.Count, (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return true;
    }

    private async Task<bool> CatchUpAsync(Board board, string name, uint version)
    {
        var rows = false;
        while (true)
        {
            var read = await store.ReadBoardChangesAsync(name, version, board.Applied, board.NamesApplied, BatchSize);
            // Removals read after the values: one older than a value read now leaves that value alone.
            var removals = store is ISharedStateStore shared
                ? await shared.ReadStatRemovalsAsync(name, version, board.RemovalsApplied, BatchSize) : [];
            lock (board.Sync)
            {
                board.Apply(read);
                foreach (var (changeSeq, playerSeq) in removals)
                    board.Remove(playerSeq, changeSeq);
            }
            rows |= read.Rows.Count > 0 || read.Names.Count > 0 || removals.Count > 0;
            if (read.Rows.Count < BatchSize && read.Names.Count < BatchSize && removals.Count < BatchSize)
                return rows;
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
        // ToArray is the dictionary's own snapshot; LINQ over it would size a buffer by Count and then
        // copy, which boards made or dropped meanwhile leave short or overflowing.
        // The times are read once: a board used while this sorts must not change its place mid-sort.
        var boards = _boards.ToArray();
        var lastUsed = Array.ConvertAll(boards, b => b.Value.LastUsed);
        Array.Sort(lastUsed, boards);
        foreach (var (key, board) in boards)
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
            bool applied;
            lock (board.Sync)
                applied = board.Apply(change.PlayerSeq, change.Value, change.ReachedSeq, change.ChangeSeq);
            if (!applied)
                Interlocked.Increment(ref _unapplied);
        }
    }

    public sealed class Board
    {
        // Per entry: the tree's six arrays (key 16, links and size 12, priority 4, player 8), the player
        // map's entry (key, hash and link 16, value 40), the player id's string (16 characters) and the
        // id map's entry (key, value, hash and link 24, bucket 4).
        private const long BytesPerEntry = 40 + 56 + 56 + 28;
        private readonly OrderStatisticTree _tree = new();
        private Dictionary<long, Entry> _players = new();
        // Player ids as the service makes them (16 hex digits) to row numbers, so a page around a
        // named player needs no look-up in the store. Made after the board is built, off the start's
        // path; players who join meanwhile wait in the list.
        private Dictionary<ulong, long>? _seqOfId;
        private List<(ulong Id, long Seq)>? _idsPending = [];
        private long _nameBytes;
        private long _seenLocal = -1;
        private long _freshUntil;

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
        internal long RemovalsApplied { get; private set; }
        internal long RefreshesStarted;
        internal long LastRefreshCompleted;
        internal bool Loaded { get; set; }
        internal long LastUsed { get; private set; }

        /// <summary>The statistic's current version as of the last refresh; null when it is gone.</summary>
        internal uint? StatisticVersion { get; private set; }

        internal void Touch() => LastUsed = Stopwatch.GetTimestamp();

        // Current without a round trip: loaded, this process changed nothing it has to read, and the
        // last read of other processes' changes is recent enough.
        internal bool IsFresh(long localChanges, long now) =>
            Loaded && Volatile.Read(ref _seenLocal) == localChanges && now < Volatile.Read(ref _freshUntil);

        internal void Refreshed(long localChanges, long freshUntil)
        {
            Volatile.Write(ref _seenLocal, localChanges);
            Volatile.Write(ref _freshUntil, freshUntil);
        }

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
            // A removal committed before the read is in it already; one after has a higher number than any value read.
            RemovalsApplied = Math.Max(RemovalsApplied, applied);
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

        // An entry taken off the board, unless the player has a value newer than the removal.
        internal void Remove(long playerSeq, long changeSeq)
        {
            RemovalsApplied = Math.Max(RemovalsApplied, changeSeq);
            if (!_players.TryGetValue(playerSeq, out var entry) || entry.ChangeSeq >= changeSeq)
                return;
            _tree.Remove(entry.Key);
            _nameBytes -= NameBytes(entry.DisplayName);
            _players.Remove(playerSeq);
        }

        // A value of this process's own. A player new to the board waits for the next refresh, which
        // brings their id and name along (only changes read from the store move the read position).
        // False when the player is not on the board yet.
        internal bool Apply(long playerSeq, long value, long reachedSeq, long changeSeq)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_players, playerSeq);
            if (Unsafe.IsNullRef(ref entry))
                return false;
            if (entry.ChangeSeq >= changeSeq)
                return true;
            _tree.Remove(entry.Key);
            entry.Key = RankKey.Of(value, reachedSeq);
            entry.ChangeSeq = changeSeq;
            _tree.Insert(entry.Key, playerSeq);
            return true;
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
            else if (IdKey(playerId) is ulong id)
            {
                if (_seqOfId is not null)
                    _seqOfId[id] = playerSeq;
                else
                    _idsPending?.Add((id, playerSeq));
            }
            entry.Key = RankKey.Of(value, reachedSeq);
            entry.ChangeSeq = changeSeq;
            entry.PlayerId = playerId;
            entry.DisplayName = displayName;
            _nameBytes += NameBytes(displayName);
            _tree.Insert(entry.Key, playerSeq);
        }

        private static long NameBytes(string? name) => name is null ? 0 : 24 + 2L * name.Length;

        private static ulong? IdKey(string playerId) =>
            playerId.Length == 16 && ulong.TryParse(playerId, System.Globalization.NumberStyles.AllowHexSpecifier, null, out var id) ? id : null;

        /// <summary>Maps the ids of the rows the board was built from; no lock is held while it does.</summary>
        internal void MapIds(IReadOnlyList<BoardKeyRow> rows)
        {
            Dictionary<ulong, long>? map = null;
            try
            {
                map = new Dictionary<ulong, long>(rows.Count);
                foreach (var row in rows)
                    if (IdKey(row.PlayerId) is ulong id)
                        map[id] = row.PlayerSeq;
            }
            finally
            {
                // The waiting list ends either way: without a map, pages ask the store.
                lock (Sync)
                {
                    if (map is not null)
                    {
                        foreach (var (id, seq) in _idsPending ?? [])
                            map[id] = seq;
                        _seqOfId = map;
                    }
                    _idsPending = null;
                }
            }
        }

        /// <summary>
        /// The row number of the player with this id when the board knows it (the player has a value
        /// here); null sends the caller to the store.
        /// </summary>
        public long? SeqOf(string playerId)
        {
            if (IdKey(playerId) is not ulong id)
                return null;
            lock (Sync)
                return _seqOfId is not null && _seqOfId.TryGetValue(id, out var seq)
                    && _players.TryGetValue(seq, out var entry) && entry.PlayerId == playerId ? seq : null;
        }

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
