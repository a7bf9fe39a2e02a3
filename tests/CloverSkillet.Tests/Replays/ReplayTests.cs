/*
 * Plays seeded rounds offline through ReplayRun, writes each replay's bytes to a file and hands it
 * to the verifier in a process of its own. A faithful replay must exit with 0 and print the
 * round's result, while a refusal exits with the number of its ReplayFault. Some tests compare two
 * plays of one seed byte for byte, and others alter a good replay and expect a refusal. The played
 * rounds go through process-wide platform and server state, so the class shares the "Backend
 * client" collection, whose test classes xUnit does not run in parallel with each other.
 */
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>A seeded round recorded as it is played and played back by the verifier program.</summary>
[Collection("Backend client")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Every round played here starts from this one seed, which is what lets runs at different
    /// frame rates be compared with each other.
    /// </summary>
    private const int Seed = 5;
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and the
    /// file names may repeat between tests.
    /// </summary>
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Returns the full path, ready to be passed to the verifier as its argument.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = _folder.File(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_verifier_plays_a_recorded_round_to_exactly_its_score_hits_bursts_and_gold()
    {
        var played = ReplayRun.FirstRecordedRound(Seed, hostStep: RoundReplay.SimulationStep);
        var replay = played.replay;
        Assert.True(replay.swipes.Count >= 10, $"only {replay.swipes.Count} swipes: the round hardly ran");
        Assert.True(played.bursts > 0, "no animal burst: the round did not get far enough to show anything");
        // The expected score, hits and bursts come from ReplayRun's own event handlers and the
        // gold is worked out again from the score, so a recorder that miscounted would not agree
        // with itself here.
        Assert.Equal(new RoundResult(played.score, played.hits, played.bursts, GameUI.GoldFor(played.score, 5, new GameManager.TitleData().goldRewards)), replay.result);

        var (code, output, error) = VerifierProcess.Run(Write("round.cskr", replay.ToBytes()));
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Equal(replay.result.ToString(), output);
    }

    [Theory]
    [InlineData(1f / 30f, 0, 0f)]
    [InlineData(1f / 60f, 0, 0f)]
    [InlineData(1f / 144f, 0, 0f)]
    // Stalls of a fifth of a second, and of two seconds (more than is ever caught up at once).
    [InlineData(1f / 60f, 37, 0.2f)]
    [InlineData(1f / 144f, 251, 2f)]
    public void The_same_round_at_any_frame_rate_and_with_stalls_records_the_same_replay_and_replays_to_its_result(float hostStep, int stallEvery, float stall)
    {
        // The reference run has host frames exactly one simulation step long and no stalls. The
        // other run differs in its frames only: with stallEvery 37, frames 36, 73, 110 and so on
        // last 0.2 s in place of 1/60 s.
        var reference = ReplayRun.FirstRecordedRound(Seed, hostStep: RoundReplay.SimulationStep).replay;
        var played = ReplayRun.FirstRecordedRound(Seed, hostStep, stallEvery, stall);

        Assert.Equal(reference.result, played.replay.result);
        Assert.Equal(reference.swipes, played.replay.swipes);
        // Equal bytes cover whatever the format stores; the two checks before it only make a
        // difference in result or swipes easier to read.
        Assert.Equal(reference.ToBytes(), played.replay.ToBytes());
        var (code, output, error) = VerifierProcess.Run(Write("round.cskr", played.replay.ToBytes()));
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Equal(played.replay.result.ToString(), output);
    }

    [Theory]
    [InlineData(1f / 30f, 0, 0f)]
    [InlineData(1f / 144f, 97, 0.4f)]
    public void A_continued_round_is_recorded_to_its_last_end_and_replays_to_its_final_result(float hostStep, int stallEvery, float stall)
    {
        static bool Continued(RoundReplay r) => r.continues.Count > 0;
        var played = ReplayRun.FirstRecordedRound(Seed, hostStep, stallEvery, stall, minSwipes: 10, wanted: Continued);
        var replay = played.replay;
        Assert.Single(replay.continues);
        // At least one swipe must come after the continue, or the rest of the test would say
        // nothing about play going on past it.
        Assert.Contains(replay.swipes, s => s.step > replay.continues[0]);
        Assert.True(replay.endStep > replay.continues[0], "the round did not run on after its continue");
        // ReplayRun overwrites its score at each game over until a wanted replay exists, so the
        // score compared here is the one at the end that replay was recorded for.
        Assert.Equal(new RoundResult(played.score, played.hits, played.bursts, GameUI.GoldFor(played.score, 5, new GameManager.TitleData().goldRewards)), replay.result);
        // Filtered the same way, an unstalled run on the simulation step must pick the same
        // continued round and give the same bytes.
        if (hostStep != RoundReplay.SimulationStep)
            Assert.Equal(ReplayRun.FirstRecordedRound(Seed, RoundReplay.SimulationStep, minSwipes: 10, wanted: Continued).replay.ToBytes(), replay.ToBytes());

        var (code, output, error) = VerifierProcess.Run(Write("continued.cskr", replay.ToBytes()));
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Equal(replay.result.ToString(), output);

        // Without its continue the round is over at its first end, not where the replay says.
        var cut = replay.Clone();
        cut.continues.Clear();
        Assert.Equal((int)ReplayFault.DidNotEnd, VerifierProcess.Run(Write("cut.cskr", cut.ToBytes())).code);
    }

    [Theory]
    [InlineData(1f / 30f, 0, 0f)]
    [InlineData(1f / 60f, 41, 0.3f)]
    public void A_first_round_that_still_teaches_serving_and_throwing_away_replays_to_its_result(float hostStep, int stallEvery, float stall)
    {
        // With minSwipes at 1, a teaching round is taken even if it has fewer swipes than the
        // usual 20.
        var played = ReplayRun.FirstRecordedRound(Seed, hostStep, stallEvery, stall, minSwipes: 1, wanted: r => r.lessons != RoundReplay.Lessons.None);
        var replay = played.replay;
        Assert.Equal(RoundReplay.Lessons.Serve | RoundReplay.Lessons.Discard, replay.lessons);
        Assert.Equal(new RoundResult(played.score, played.hits, played.bursts, GameUI.GoldFor(played.score, 5, new GameManager.TitleData().goldRewards)), replay.result);
        // Reads the bytes back in this process too, so lessons lost in the format show up here and
        // not as a puzzling verifier failure.
        Assert.Equal(replay.lessons, RoundReplay.Read(replay.ToBytes()).lessons);

        var (code, output, error) = VerifierProcess.Run(Write("lessons.cskr", replay.ToBytes()));
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Equal(replay.result.ToString(), output);

        // Played as a round that teaches nothing, it deals other dishes and comes to something else.
        var untaught = replay.Clone();
        untaught.lessons = RoundReplay.Lessons.None;
        // Only a non-zero exit is asked for, since the different round may part from the recorded
        // one in more than one way.
        Assert.NotEqual(0, VerifierProcess.Run(Write("untaught.cskr", untaught.ToBytes())).code);
    }

    /// <summary>
    /// Each row holds a name for the messages, the host's frame length, whether the scene runs on
    /// the fixed step, an optional change to the running round, and whether replays are expected.
    /// </summary>
    public static TheoryData<string, float, bool, Action<GameManager>?, bool> Runs() => new()
    {
        { "on the fixed step", 1f / 60f, true, null, true },
        { "stepped by frames of 1/60 s", 1f / 60f, false, null, false },
        { "its tuning changed while it ran", 1f / 30f, true, r => r.goldScore += 1, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_round_that_would_not_play_the_same_again_keeps_no_replay(string run, float hostStep, bool onFixedStep, Action<GameManager>? meddle, bool kept)
    {
        // 9000 frames are 150 s of play at 1/60 s and 300 s at 1/30 s.
        var (ends, recorded, meddledKept) = ReplayRun.Rounds(Seed, hostStep, onFixedStep, 9000, meddle);
        // Without ended rounds "no replay" would hold trivially, and the changed round needs
        // another after it to show that recording resumes.
        Assert.True(ends >= 2, $"{run}: only {ends} rounds ended");
        // In the branch below, meddledKept stays null if the changed round never ended, and
        // comparing with false makes that fail as well.
        if (kept) Assert.True(recorded > 0, $"{run}: no replay of {ends} rounds");
        // The meddled round alone goes unrecorded; the next starts on the tuning as it is then.
        else if (meddle is not null) Assert.True(meddledKept == false && recorded > 0, $"{run}: {recorded} replays of {ends} ends, the meddled round's kept: {meddledKept}");
        else Assert.True(recorded == 0, $"{run}: {recorded} replays");
    }

    [Fact]
    public void A_three_minute_round_packs_far_below_sixteen_kilobytes()
    {
        // Four swipes a second for three minutes, more than any player makes.
        var replay = new RoundReplay { build = RoundReplay.CurrentBuild, endStep = RoundReplay.StepsPerSecond * 180, seedFromService = true, background = 3, looks = [new(Animal.AnimalType.Kitty, 4, -1, 12), new(Animal.AnimalType.Dear, -1, 0, -1)] };
        // A fixed seed gives the same swipes on each run, so a failure can be repeated.
        var random = new Quillmere.Engine.SeededRandom(1);
        for (var step = 0; step < replay.endStep; step += random.Range(3, 12))
            replay.swipes.Add(new RoundReplay.Swipe(step, (SwipeController.DraggedDirection)random.Range(0, 3)));
        // Continued once on a step that also has a swipe: the continue reads back before it.
        replay.continues.Add(replay.swipes[^5].step);
        var bytes = replay.ToBytes();
        Assert.True(bytes.Length <= 16 * 1024, $"{bytes.Length} bytes");
        var read = RoundReplay.Read(bytes);
        Assert.Equal(replay.swipes, read.swipes);
        Assert.Equal(replay.continues, read.continues);
        Assert.Equal(replay.endStep, read.endStep);
        Assert.Equal(replay.seedFromService, read.seedFromService);
        Assert.Equal(replay.background, read.background);
        Assert.Equal(replay.looks, read.looks);
    }

    /// <summary>
    /// The expected faults also fix an order of checks: a changed version number must be reported
    /// as OtherVersion although any other changed byte counts as Damaged, and a shortened file as
    /// Truncated. The oversized case is MaxFileBytes plus 10 bytes long.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayFault> Damages() => new()
    {
        { "cut inside the body", b => b[..(b.Length - 3)], ReplayFault.Truncated },
        { "cut inside the header", b => b[..7], ReplayFault.Truncated },
        { "one body byte changed", b => Changed(b, b.Length / 2), ReplayFault.Damaged },
        { "its last byte changed", b => Changed(b, b.Length - 1), ReplayFault.Damaged },
        { "not a replay at all", b => "{\"score\":9999}"u8.ToArray(), ReplayFault.Damaged },
        { "bytes after its end", b => [.. b, 0], ReplayFault.Damaged },
        { "a later format", b => WithVersion(b, RoundReplay.FormatVersion + 1), ReplayFault.OtherVersion },
        { "a format before any this build reads", b => WithVersion(b, 0), ReplayFault.OtherVersion },
        { "larger than any round", b => [.. b[..10], .. new byte[RoundReplay.MaxFileBytes]], ReplayFault.Oversized },
    };

    /// <summary>
    /// Flips a single bit in a copy, so the byte is certain to differ and the caller's array stays
    /// as it was.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Bytes 4 and 5 of the header hold the version, low byte first: 258 would be written as 2, 1.
    /// Nothing else is adjusted to match.
    /// </summary>
    private static byte[] WithVersion(byte[] bytes, int version)
    {
        var copy = bytes.ToArray();
        copy[4] = (byte)version;
        copy[5] = (byte)(version >> 8);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_replay_is_refused_with_its_own_code(string damage, Func<byte[], byte[]> spoil, ReplayFault fault)
    {
        // This replay is put together by hand, as the damage lies in the bytes and no round has to
        // be played for it.
        var genuine = new RoundReplay { build = RoundReplay.CurrentBuild, endStep = 900, swipes = { new(40, SwipeController.DraggedDirection.Right), new(75, SwipeController.DraggedDirection.Up) } }.ToBytes();
        var (code, output, error) = VerifierProcess.Run(Write("damaged.cskr", spoil(genuine)));
        Assert.True((int)fault == code, $"{damage}: exit {code} ({error}), wanted {(int)fault}");
        Assert.Equal("", output);
        Assert.StartsWith(fault.ToString(), error);
    }

    [Fact]
    public void A_replay_of_another_build_or_of_other_tuning_or_with_an_edited_end_is_refused_with_its_code()
    {
        var replay = ReplayRun.FirstRecordedRound(Seed, hostStep: RoundReplay.SimulationStep).replay;
        // Taken before the fields are changed below, because the tuning case needs the untouched
        // bytes.
        var genuine = replay.ToBytes();

        replay.build = Guid.NewGuid();
        Assert.Equal((int)ReplayFault.OtherBuild, VerifierProcess.Run(Write("build.cskr", replay.ToBytes())).code);
        // Put back so that the last case differs from the genuine replay in its end step alone.
        replay.build = RoundReplay.CurrentBuild;

        // The board's title data pay more gold per point than the round ran on.
        var title = _folder.File("title-data.json");
        var tuning = new GameManager.TitleData { goldScore = 4 };
        // Title data map a key to a string that is itself JSON, hence the two serializations.
        // IncludeFields is needed because System.Text.Json leaves public fields out by default.
        File.WriteAllText(title, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["GameManager+TitleData"] = System.Text.Json.JsonSerializer.Serialize(tuning, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }),
        }));
        Assert.Equal((int)ReplayFault.OtherTuning, VerifierProcess.Run(Write("genuine.cskr", genuine), "--title-data", title).code);

        // The round still ends where it did, now 30 steps before the replay claims.
        replay.endStep += 30;
        Assert.Equal((int)ReplayFault.DidNotEnd, VerifierProcess.Run(Write("end.cskr", replay.ToBytes())).code);
    }
}
