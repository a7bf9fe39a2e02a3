using Quillmere.Engine;
using Quillmere.Server;
using Quillmere.Server.Contracts;

namespace CloverSkillet;

/// <summary>
/// Posts round scores to the backend statistic and hands ranked lists to the ranking screen,
/// serving the last list of each kind from memory until its refresh time has passed.
/// </summary>
public partial class LeaderboardManager : SingletonScriptableObject<LeaderboardManager>
{
    /// <summary>Top lists by leaderboard name (at most one name at a time).</summary>
    public Dictionary<string, UserInfo[]> leaderboards = new();

    /// <summary>Around-the-player lists by leaderboard name (at most one name at a time).</summary>
    public Dictionary<string, UserInfo[]> userLeaderboard = new();

    /// <summary>Earliest local time at which a top list is fetched again.</summary>
    public DateTime nextLeadeboardCheck;

    /// <summary>Earliest local time at which an around-the-player list is fetched again.</summary>
    public DateTime nextLeadeboardAroundCheck;

    public TitleData titleData = new();

    /// <summary>Service calls made by this manager (account, lists and posts); tests read it.</summary>
    public int serviceCalls { get; private set; }

    public override void Awake()
    {
        leaderboards = new Dictionary<string, UserInfo[]>();
        userLeaderboard = new Dictionary<string, UserInfo[]>();
        titleData = new TitleData();
    }

    public override void Start()
    {
        // The first request after start always fetches.
        var now = Platform.Clock.Now;
        nextLeadeboardCheck = now;
        nextLeadeboardAroundCheck = now;
        _bestChecked = false;
        _loadEnded = false;
        _unposted = 0;
        _reposting = false;
        _nextRepost = 0;
        _lastRepost = double.NegativeInfinity;
        _unpostedReplay = null;
        _issuedSeed = null;
        _askingSeed = false;
        _nextSeedAsk = 0;
        _seedsServed = true;
        _bestReplay = ReadBestReplay();
        SubscribeLoadTitleData(LoadTitleData);
        Listen(QuillmereServer.onAnswered, OnServiceAnswered);
        Listen(Manager.onLoadValueChanged, OnLoadValueChanged);
    }

    private bool _bestChecked;
    private bool _loadEnded;

    /// <summary>The player's saved best score; the scene that owns the round tells it (this manager knows no round).</summary>
    public Func<int> savedBest = () => 0;

    // Loading is over: the player's saved best is known and the log-in has had its chance.
    private void OnLoadValueChanged(float value)
    {
        if (value < 1f) return;
        _loadEnded = true;
        CheckSavedBest();
    }

    // Once a run, as soon as the player is logged in after loading (later when the service was down at start).
    private void CheckSavedBest()
    {
        if (_loadEnded && !_bestChecked && QuillmereServer.Login.isLogged) PostSavedBestIfBehind(savedBest());
    }

    /// <summary>
    /// A round's score posted while the backend was down is lost on the board; once logged in, the
    /// saved best is posted when the board holds less (or nothing). Once per run: one read and at
    /// most one post, however many rounds were missed.
    /// </summary>
    public void PostSavedBestIfBehind(int savedBest)
    {
        if (_bestChecked || !QuillmereServer.Login.isLogged) return;
        _bestChecked = true;
        if (savedBest <= 0) return;
        serviceCalls++;
        QuillmereServer.Statistics.Client.GetStatistics(new[] { StatisticNames.HighestScore }, statistics =>
        {
            var held = statistics.FirstOrDefault(s => s.StatisticName == StatisticNames.HighestScore && s.Version == titleData.version)?.Value;
            if (held >= savedBest) return;
            Debug.Log($"The leaderboard holds {held?.ToString() ?? "nothing"} for a saved best of {savedBest}; posting it");
            UpdateRanking(StatisticNames.HighestScore, savedBest, BestReplayFor(savedBest));
        });
    }

    // ---------- the best's replay ----------

    /// <summary>The file in the replays folder that holds the replay of the player's best round.</summary>
    public const string BestReplayFile = "best" + RoundRecorder.FileExtension;

    private byte[]? _bestReplay;

    /// <summary>The replay file of the round that made the local best, if it was recorded.</summary>
    public byte[]? bestReplay => _bestReplay;

    /// <summary>The best's replay when it is of that score (a best from another device has none here).</summary>
    public byte[]? BestReplayFor(int score)
    {
        if (_bestReplay is not { } file) return null;
        try
        {
            return RoundReplay.Read(file).result.score == score ? file : null;
        }
        catch (ReplayException)
        {
            return null;
        }
    }

    /// <summary>
    /// A round made a new best: its replay is kept beside the round files (out of their pruning), so the
    /// best can be posted with it later, after a restart too, and watched.
    /// </summary>
    public void KeepBestReplay(int score, byte[]? file)
    {
        _bestReplay = file;
        if (RoundRecorder.folder is not { } place) return;
        var path = Path.Combine(place, BestReplayFile);
        try
        {
            if (file is null)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(place);
            var temporary = path + ".part";
            File.WriteAllBytes(temporary, file);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The replay of the best round ({score}) could not be kept ({e.Message}).");
        }
    }

    private static byte[]? ReadBestReplay()
    {
        if (RoundRecorder.folder is not { } place) return null;
        try
        {
            var path = Path.Combine(place, BestReplayFile);
            return File.Exists(path) && new FileInfo(path).Length <= RoundReplay.MaxFileBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---------- the next round's seed ----------

    /// <summary>Whether rounds deal from seeds the service hands out (a shared service); else the game derives them.</summary>
    public bool roundSeeds = true;

    /// <summary>A round (or a watched replay) is on screen; the scene that owns the round tells it. No seed is asked meanwhile.</summary>
    public Func<bool> roundOnScreen = () => false;

    private int? _issuedSeed;
    private bool _askingSeed;
    private double _nextSeedAsk;
    // A service that does not hand out seeds is not asked again in this run.
    private bool _seedsServed = true;

    /// <summary>Round starts asked of the service (apart from <see cref="serviceCalls"/>); tests read it.</summary>
    public int seedRequests { get; private set; }

    /// <summary>A seed the service handed out for the next round, not yet taken.</summary>
    public int? issuedSeed => _issuedSeed;

    /// <summary>The next normal round takes the seed the service handed out, once; null when none is at hand (it then derives its own).</summary>
    public int? TakeIssuedSeed()
    {
        var seed = _issuedSeed;
        _issuedSeed = null;
        return seed;
    }

    // Asked between rounds (menu, game-over card), so starting a round never waits on the network.
    private void AskSeedAhead()
    {
        if (!roundSeeds || _issuedSeed is not null || _askingSeed || !_seedsServed || !QuillmereServer.Login.isLogged) return;
        if (Time.realtimeSinceStartup < _nextSeedAsk) return;
        if (roundOnScreen()) return;
        _askingSeed = true;
        seedRequests++;
        QuillmereServer.Statistics.Client.StartRound(StatisticNames.HighestScore, seed =>
        {
            _askingSeed = false;
            _issuedSeed = seed;
        }, error =>
        {
            _askingSeed = false;
            if (error.Error == ErrorNames.UnknownRequest) _seedsServed = false;
            _nextSeedAsk = Time.realtimeSinceStartup + RepostInterval;
        });
    }

    public void LoadTitleData() => DataManager.LoadTitleData<TitleData>(record => titleData = record ?? new TitleData());

    /// <summary>Now is at or after the next top-list check; changes nothing.</summary>
    public bool CanCheck() => Platform.Clock.Now >= nextLeadeboardCheck;

    /// <summary>When the top-list gate is open, re-arms it for <c>refreshTime</c> seconds and answers true.</summary>
    public bool CanCheckLeaderboard()
    {
        var now = Platform.Clock.Now;
        if (now < nextLeadeboardCheck) return false;
        nextLeadeboardCheck = now.AddSeconds(titleData.refreshTime);
        return true;
    }

    /// <summary>The same gate for the around-the-player lists.</summary>
    public bool CanCheckAroundLeaderboard()
    {
        var now = Platform.Clock.Now;
        if (now < nextLeadeboardAroundCheck) return false;
        nextLeadeboardAroundCheck = now.AddSeconds(titleData.refreshTime);
        return true;
    }

    /// <summary>The top of a leaderboard, from the cache while its gate is closed.</summary>
    public void GetLeaderboardInfo(string leaderboardName, int amount, Action<UserInfo[]> resultCallback, Action? errorCallback) =>
        GetCachedList(leaderboardName, CanCheckLeaderboard, leaderboards,
            (done, failed) => FetchMarked(QuillmereServer.Leaderboard.Client.GetLeaderboard, leaderboardName, amount, done, failed),
            resultCallback, errorCallback);

    /// <summary>The entries around the logged-in player, from the cache while its gate is closed.</summary>
    public void GetLeaderboardAroundPlayerInfo(string leaderboardName, int amount, Action<UserInfo[]> resultCallback, Action? errorCallback) =>
        GetCachedList(leaderboardName, CanCheckAroundLeaderboard, userLeaderboard,
            (done, failed) => FetchMarked(QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer, leaderboardName, amount, done, failed),
            resultCallback, errorCallback);

    /// <summary>The player's own entry; shares the around-the-player gate and cache.</summary>
    public void GetLeaderboardPlayer(string name, Action<UserInfo[]> resultCallback, Action? errorCallback) =>
        GetCachedList(name, CanCheckAroundLeaderboard, userLeaderboard, (done, failed) =>
        {
            serviceCalls++;
            QuillmereServer.Leaderboard.Client.GetLeaderboardAroundPlayer(name, 1, entries => done(Convert(entries, _ => true)), failed);
        }, resultCallback, errorCallback);

    /// <summary>Posts the score of the round just ended; an offline round's score is dropped.</summary>
    public void UpdateRanking(string leaderboardName, int value) => UpdateRanking(leaderboardName, value, null);

    /// <summary>As above, with the replay file of the round that made the score (the service verifies it).</summary>
    public void UpdateRanking(string leaderboardName, int value, byte[]? replay)
    {
        if (!QuillmereServer.Login.isLogged) return;
        Post(leaderboardName, value, replay);
    }

    /// <summary>Seconds between tries of a score the service did not take, while nothing else reaches it.</summary>
    public const float RepostInterval = 15f;

    // The best score of this leaderboard that the service did not take (unreachable, refused); 0 for none.
    private int _unposted;
    private bool _reposting;
    private double _nextRepost;

    /// <summary>A score kept back because the service did not take it, posted again once it answers; 0 for none.</summary>
    public int unpostedScore => _unposted;

    // The replay of the kept-back score.
    private byte[]? _unpostedReplay;

    /// <summary>Refusals of a post's replay in this run (logged, never tried again).</summary>
    public int refusedReplays { get; private set; }

    private void Post(string leaderboardName, int value, byte[]? replay)
    {
        serviceCalls++;
        QuillmereServer.Statistics.Client.UpdateStatistic(leaderboardName, titleData.version, value, replay, null, error =>
        {
            if (IsReplayRefusal(error, value)) return;
            if (leaderboardName != StatisticNames.HighestScore || value <= _unposted) return;
            _unposted = value;
            _unpostedReplay = replay;
            _nextRepost = Time.realtimeSinceStartup + RepostInterval;
        });
    }

    // The verifier said no to the replay itself: sending it again changes nothing. (A busy verifier is not a refusal.)
    private bool IsReplayRefusal(ServiceErrorReport error, int value)
    {
        if (!error.Error.StartsWith("Replay", StringComparison.Ordinal)) return false;
        refusedReplays++;
        Debug.LogWarning($"The leaderboard refused the replay of the score {value} ({error.Error}): {error.ErrorMessage}");
        return true;
    }

    /// <summary>Least seconds between two tries started by other answers (a service refusing only this one is not flooded).</summary>
    public const float RepostGap = 2f;

    private double _lastRepost = double.NegativeInfinity;

    // Any answer means the service is back: the score it missed goes out now, not at the next start.
    private void OnServiceAnswered()
    {
        if (Time.realtimeSinceStartup - _lastRepost >= RepostGap) Repost();
        // Logged in only now (the service was down at start): the saved best gets its check.
        CheckSavedBest();
    }

    public override void Update()
    {
        if (_unposted > 0 && Time.realtimeSinceStartup >= _nextRepost) Repost();
        AskSeedAhead();
    }

    private void Repost()
    {
        if (_unposted <= 0 || _reposting || !QuillmereServer.Login.isLogged) return;
        var value = _unposted;
        var replay = _unpostedReplay;
        _unposted = 0;
        _unpostedReplay = null;
        _reposting = true;
        _lastRepost = Time.realtimeSinceStartup;
        _nextRepost = _lastRepost + RepostInterval;
        serviceCalls++;
        Debug.Log($"Posting the score {value} the leaderboard missed");
        QuillmereServer.Statistics.Client.UpdateStatistic(StatisticNames.HighestScore, titleData.version, value, replay,
            () => _reposting = false,
            error =>
            {
                _reposting = false;
                if (IsReplayRefusal(error, value)) return;
                if (value > _unposted)
                {
                    _unposted = value;
                    _unpostedReplay = replay;
                }
                _nextRepost = Time.realtimeSinceStartup + RepostInterval;
            });
    }

    // The gate is asked first, so it re-arms even when the cache answers; a fetched list replaces the whole cache.
    private void GetCachedList(string leaderboardName, Func<bool> gate, Dictionary<string, UserInfo[]> cache,
        Action<Action<UserInfo[]>, Action> request, Action<UserInfo[]> resultCallback, Action? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        var open = gate();
        if (!open && cache.TryGetValue(leaderboardName, out var cached))
        {
            resultCallback(Copy(cached));
            return;
        }
        if (!QuillmereServer.Login.isLogged) return;

        request(list =>
        {
            cache.Clear();
            cache[leaderboardName] = list;
            resultCallback(Copy(list));
        }, () => errorCallback?.Invoke());
    }

    // The account comes first, so the player's own entry in the list can be marked.
    private void FetchMarked(Action<string, int, Action<List<PlayerLeaderboardEntry>>, Action?> listRequest,
        string leaderboardName, int amount, Action<UserInfo[]> done, Action failed)
    {
        serviceCalls++;
        QuillmereServer.User.Client.GetAccountInfo(account =>
        {
            serviceCalls++;
            listRequest(leaderboardName, amount, entries => done(Convert(entries, e => e.PlayerId == account.PlayerId)), failed);
        }, failed);
    }

    private static UserInfo[] Convert(List<PlayerLeaderboardEntry> entries, Func<PlayerLeaderboardEntry, bool> isCurrentUser) =>
        entries.Select(e => new UserInfo(e.Position, e.StatValue, e.DisplayName ?? string.Empty, isCurrentUser(e)) { playerId = e.PlayerId, hasReplay = e.HasReplay }).ToArray();

    // The screen gets its own copies, so nothing it does can change the cache.
    private static UserInfo[] Copy(UserInfo[] list) =>
        list.Select(u => new UserInfo(u.position, u.value, u.name, u.isCurrentUser) { playerId = u.playerId, hasReplay = u.hasReplay }).ToArray();

    /// <summary>
    /// The stored replay of a player's best on the board (the logged-in player's when <paramref name="playerId"/> is null);
    /// the error callback gets the report's message.
    /// </summary>
    public void GetReplay(string? playerId, Action<byte[]> resultCallback, Action<string> errorCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        ArgumentNullException.ThrowIfNull(errorCallback);
        if (!QuillmereServer.Login.isLogged)
        {
            errorCallback("not logged in");
            return;
        }
        serviceCalls++;
        QuillmereServer.Leaderboard.Client.GetLeaderboardReplay(StatisticNames.HighestScore, playerId, titleData.version,
            (_, file) => resultCallback(file), error => errorCallback(error.Report));
    }
}
