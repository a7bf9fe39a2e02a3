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
        _unposted = 0;
        _reposting = false;
        _nextRepost = 0;
        _lastRepost = double.NegativeInfinity;
        SubscribeLoadTitleData(LoadTitleData);
        Listen(QuillmereServer.onAnswered, OnServiceAnswered);
        Listen(Manager.onLoadValueChanged, OnLoadValueChanged);
    }

    private bool _bestChecked;

    /// <summary>The player's saved best score; the scene that owns the round tells it (this manager knows no round).</summary>
    public Func<int> savedBest = () => 0;

    // Loading is over: the player's saved best is known and the log-in has had its chance.
    private void OnLoadValueChanged(float value)
    {
        if (value >= 1f) PostSavedBestIfBehind(savedBest());
    }

    /// <summary>
    /// A round's score posted while the backend was down is lost on the board; once logged in, the
    /// saved best is posted when the board holds less (or nothing). Once per run: one read and at
    /// most one post, however many rounds were missed.
    /// </summary>
    public void PostSavedBestIfBehind(int savedBest)
    {
        if (_bestChecked || savedBest <= 0 || !QuillmereServer.Login.isLogged) return;
        _bestChecked = true;
        serviceCalls++;
        QuillmereServer.Statistics.Client.GetStatistics(new[] { StatisticNames.HighestScore }, statistics =>
        {
            var held = statistics.FirstOrDefault(s => s.StatisticName == StatisticNames.HighestScore && s.Version == titleData.version)?.Value;
            if (held >= savedBest) return;
            Debug.Log($"The leaderboard holds {held?.ToString() ?? "nothing"} for a saved best of {savedBest}; posting it");
            UpdateRanking(StatisticNames.HighestScore, savedBest);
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
    public void UpdateRanking(string leaderboardName, int value)
    {
        if (!QuillmereServer.Login.isLogged) return;
        Post(leaderboardName, value);
    }

    /// <summary>Seconds between tries of a score the service did not take, while nothing else reaches it.</summary>
    public const float RepostInterval = 15f;

    // The best score of this leaderboard that the service did not take (unreachable, refused); 0 for none.
    private int _unposted;
    private bool _reposting;
    private double _nextRepost;

    /// <summary>A score kept back because the service did not take it, posted again once it answers; 0 for none.</summary>
    public int unpostedScore => _unposted;

    private void Post(string leaderboardName, int value)
    {
        serviceCalls++;
        QuillmereServer.Statistics.Client.UpdateStatistic(leaderboardName, titleData.version, value, null, () =>
        {
            if (leaderboardName != StatisticNames.HighestScore || value <= _unposted) return;
            _unposted = value;
            _nextRepost = Time.realtimeSinceStartup + RepostInterval;
        });
    }

    /// <summary>Least seconds between two tries started by other answers (a service refusing only this one is not flooded).</summary>
    public const float RepostGap = 2f;

    private double _lastRepost = double.NegativeInfinity;

    // Any answer means the service is back: the score it missed goes out now, not at the next start.
    private void OnServiceAnswered()
    {
        if (Time.realtimeSinceStartup - _lastRepost >= RepostGap) Repost();
    }

    public override void Update()
    {
        if (_unposted > 0 && Time.realtimeSinceStartup >= _nextRepost) Repost();
    }

    private void Repost()
    {
        if (_unposted <= 0 || _reposting || !QuillmereServer.Login.isLogged) return;
        var value = _unposted;
        _unposted = 0;
        _reposting = true;
        _lastRepost = Time.realtimeSinceStartup;
        _nextRepost = _lastRepost + RepostInterval;
        serviceCalls++;
        Debug.Log($"Posting the score {value} the leaderboard missed");
        QuillmereServer.Statistics.Client.UpdateStatistic(StatisticNames.HighestScore, titleData.version, value,
            () => _reposting = false,
            () =>
            {
                _reposting = false;
                if (value > _unposted) _unposted = value;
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
        entries.Select(e => new UserInfo(e.Position, e.StatValue, e.DisplayName ?? string.Empty, isCurrentUser(e))).ToArray();

    // The screen gets its own copies, so nothing it does can change the cache.
    private static UserInfo[] Copy(UserInfo[] list) =>
        list.Select(u => new UserInfo(u.position, u.value, u.name, u.isCurrentUser)).ToArray();
}
