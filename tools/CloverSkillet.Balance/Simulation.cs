using System.Text.Json;
using System.Text.Json.Nodes;
using CloverSkillet.Desktop;
using Quillmere.Engine;

namespace CloverSkillet.Balance;

/// <summary>One seeded run to play: which title data, which seed, how careless the built-in player is.</summary>
public sealed record PlannedRun(int Index, int Set, int Seed, float Mistake);

/// <summary>One round as the balancing report sees it.</summary>
public sealed record RoundResult(int Score, double Seconds, int PowerUps, int[] Hits);

/// <summary>Gold a run earned by where it came from; the parts add up to the run's gold.</summary>
public sealed record GoldSources(int Rounds, int Calendar, int TimedReward, int Rating, int Other)
{
    public int Total => Rounds + Calendar + TimedReward + Rating + Other;
}

/// <summary>Everything one run measured, and the summary line the game printed for it.</summary>
public sealed record RunResult(
    int Index, int Set, int Seed, float Mistake, string Summary, long Frames, double PlaySeconds, int Gold, GoldSources GoldBySource,
    int RoundsStarted, int GameOvers, List<RoundResult> Rounds, double[] PeriodSums, int[] PeriodCounts);

/// <summary>
/// Plays one headless, offline run of the game with the built-in player, as
/// <c>--headless --offline --autoplay --seed S</c> does, on a fresh returning player's profile whose
/// cached title data is the set under test, and records what the round driver reports.
/// </summary>
public static class Simulation
{
    public const int FramesPerSecond = 30;
    /// <summary>The spawn period is sampled in buckets of this many seconds of round time.</summary>
    public const int PeriodBucketSeconds = 10;
    public const int PeriodBuckets = 60;
    public static readonly string[] HitCauses = ["wrong food", "thrown away", "left waiting"];

    /// <summary>The player's folder of a run: first log-in done, consent given, tutorials seen, the title data cached.</summary>
    public static void WriteProfile(string dir, IReadOnlyDictionary<string, string> titleData)
    {
        Directory.CreateDirectory(dir);
        var strings = new JsonObject();
        foreach (var (key, value) in titleData)
            strings[key] = value;
        strings["GameManager+UserData"] =
            "{\"bestScore\":0,\"deaths\":0,\"tutoData\":[{\"tutoId\":0,\"completed\":true},{\"tutoId\":1,\"completed\":true},{\"tutoId\":2,\"completed\":true},"
            + "{\"tutoId\":3,\"completed\":true},{\"tutoId\":4,\"completed\":true}],\"resetDeath\":false,\"casual\":false,\"shopTutorial\":true,\"infoVersion\":\"\"}";
        var preferences = new JsonObject
        {
            // First successful log-in on this device, privacy consent, English.
            ["int"] = new JsonObject { ["AYQMCBQAP283"] = 1, ["DA98U3289FJA0AEDF"] = 1, ["HQYEPANVCBAS346"] = 10 },
            ["float"] = new JsonObject(),
            ["string"] = strings,
        };
        File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences.ToJsonString());
        File.WriteAllText(Path.Combine(dir, "device-id"), "balance-device");
    }

    public static RunResult Play(PlannedRun run, IReadOnlyDictionary<string, string> titleData, double minutes, string scratch)
    {
        var profile = Path.Combine(scratch, $"run-{run.Index}");
        if (Directory.Exists(profile))
            Directory.Delete(profile, recursive: true);
        WriteProfile(profile, titleData);
        var frames = (long)Math.Round(minutes * 60 * FramesPerSecond);
        var probe = new Probe();
        string summary;
        long played = 0;
        int gold;
        using (var launcher = new GameLauncher(new GameOptions { profileDir = profile, offline = true, headless = true, autoplay = true, seed = run.Seed }))
        {
            launcher.Start();
            using var host = new HeadlessHost();
            var built = launcher.BuildScene(host.scene);
            for (; played < frames && !host.scene.application.quitRequested; played++)
            {
                probe.BeforeFrame(run.Mistake);
                launcher.StepHeadless(host, built);
                probe.AfterFrame();
            }
            probe.Finish();
            gold = GoldManager.Instance?.gold ?? 0;
            host.Quit();
            summary = HeadlessSummary.Line(host.scene.clock.frameCount);
        }
        try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        return new RunResult(run.Index, run.Set, run.Seed, run.Mistake, summary, played, probe.PlaySeconds, gold, probe.Gold(),
            probe.Started, probe.GameOvers, probe.Rounds, probe.PeriodSums, probe.PeriodCounts);
    }

    /// <summary>Listens to the round driver of the scene being played.</summary>
    private sealed class Probe
    {
        public readonly List<RoundResult> Rounds = new();
        public readonly double[] PeriodSums = new double[PeriodBuckets];
        public readonly int[] PeriodCounts = new int[PeriodBuckets];
        public double PlaySeconds;
        /// <summary>Rounds begun (a continue is not a new one) and game-over cards shown (a continued round can show two).</summary>
        public int Started, GameOvers;

        private GameManager? _round;
        private bool _inRound;
        private double _roundSeconds;
        private int _powerUps;
        private int[] _hits = new int[HitCauses.Length];
        private int _lastScore;
        private bool _ended;
        private bool _tuned;

        // Gold by source. The wallet says only that gold came; the payer tells which: a round's card still
        // holds the amount it pays, and the calendar, the timed reward and the rating raise their own
        // event straight after paying. Anything else is counted apart, so the parts still add up.
        private GoldManager? _wallet;
        private DailyRewardManager? _rewards;
        private ServerManager? _server;
        private int _lastGold, _pending;
        private int _fromRounds, _fromCalendar, _fromTimed, _fromRating, _fromOther;

        // A round's gold is in the wallet from the moment the round ends, but is shown (and raises the
        // wallet's event) only when its card is left: a run that stops on a card still counts it.
        public GoldSources Gold()
        {
            var keptByCard = Math.Max(0, (_wallet?.gold ?? 0) - _lastGold);
            return new(_fromRounds + keptByCard, _fromCalendar, _fromTimed, _fromRating, _fromOther + _pending);
        }

        private readonly Subscriptions _listening = new();

        private void Listen()
        {
            if (GoldManager.Instance is { } wallet && !ReferenceEquals(wallet, _wallet))
            {
                _wallet = wallet;
                _lastGold = wallet.gold;
                _listening.Listen(wallet.onGoldAdded, GoldAdded);
            }
            if (DailyRewardManager.Instance is { } rewards && !ReferenceEquals(rewards, _rewards))
            {
                _rewards = rewards;
                _listening.Listen(rewards.onDailyRewardClaimed, CalendarPaid);
                _listening.Listen(rewards.onVideoRewardDone, TimedPaid);
            }
            if (ServerManager.Instance is { } server && !ReferenceEquals(server, _server))
            {
                _server = server;
                _listening.Listen(server.onAppRated, RatingPaid);
            }
        }

        private void GoldAdded()
        {
            FlushGold();
            var gold = _wallet?.gold ?? 0;
            var added = gold - _lastGold;
            _lastGold = gold;
            if (added > 0 && Scene.current?.FindObjectOfType<GameUI>() is { } card && card.currentGold == added)
                _fromRounds += added;
            else
                _pending = added;
        }

        private void CalendarPaid() { _fromCalendar += _pending; _pending = 0; }
        private void TimedPaid() { _fromTimed += _pending; _pending = 0; }
        private void RatingPaid() { _fromRating += _pending; _pending = 0; }

        private void FlushGold()
        {
            _fromOther += _pending;
            _pending = 0;
        }

        public void BeforeFrame(float mistake)
        {
            Listen();
            if (!_tuned && Scene.current?.FindObjectOfType<Autoplayer>() is { } player && player.steps.Count > 0)
            {
                foreach (var step in player.steps.OfType<RoundAutoplayStep>())
                    step.mistakeChance = mistake;
                _tuned = true;
            }
            var round = GameManager.Instance;
            if (round is not null && !ReferenceEquals(round, _round))
            {
                _round = round;
                _listening.Listen(round.onGameStarted, RoundBegun);
                _listening.Listen(round.onGameOver, Over);
                _listening.Listen(round.onFoodSpawned, Spawned);
                _listening.Listen(round.onHit, cause => _hits[(int)cause]++);
                _listening.Listen(FoodController.onFoodSet, Landed);
            }
        }

        public void AfterFrame()
        {
            FlushGold();
            if (_round is { isRoundRunning: true })
            {
                _roundSeconds += Time.deltaTime;
                PlaySeconds += Time.deltaTime;
            }
        }

        private void RoundBegun()
        {
            // A continue resumes the same round; a start after an end is a new one.
            Close();
            Started++;
            _inRound = true;
            _ended = false;
            _roundSeconds = 0;
            _powerUps = 0;
            _hits = new int[HitCauses.Length];
        }

        private void Over()
        {
            _ended = true;
            GameOvers++;
            _lastScore = _round?.currentScore ?? 0;
        }

        private void Spawned(float period)
        {
            if (!_inRound) return;
            var bucket = (int)(_roundSeconds / PeriodBucketSeconds);
            if (bucket >= PeriodBuckets) return;
            PeriodSums[bucket] += period;
            PeriodCounts[bucket]++;
        }

        private void Landed(FoodInfo info)
        {
            if (_inRound && info.isPowerUp) _powerUps++;
        }

        private void Close()
        {
            if (_inRound && _ended)
                Rounds.Add(new RoundResult(_lastScore, _roundSeconds, _powerUps, _hits));
            _inRound = false;
        }

        /// <summary>A round still running when the run stops is left out: its score and length are cut short.</summary>
        public void Finish()
        {
            Close();
            FlushGold();
            _listening.Dispose();
        }
    }
}
