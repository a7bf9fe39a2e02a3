using System.Text.Json;
using Quillmere.Engine;
using Quillmere.Engine.Testing;

namespace CloverSkillet.Verifier;

/// <summary>
/// Plays a replay's round on the headless host: the round's part of the scene, the replay's start
/// and seed, its swipes and continues on their steps, and nothing else.
/// </summary>
public static class RoundPlayback
{
    /// <summary>
    /// The round's result, or a <see cref="ReplayException"/> when the replay is of another build or
    /// tuning, or its round does not end on the step it says.
    /// </summary>
    /// <param name="titleData">The title data map (record key to its JSON text) the round must have run on.</param>
    public static RoundResult Play(RoundReplay replay, IReadOnlyDictionary<string, string> titleData)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(titleData);
        if (replay.build != RoundReplay.CurrentBuild || replay.stepsPerSecond != RoundReplay.StepsPerSecond)
            throw new ReplayException(ReplayFault.OtherBuild, $"The replay was made by build {replay.build}; this is {RoundReplay.CurrentBuild}.");

        Platform.UseTestDoubles();
        foreach (var (key, text) in titleData) Platform.Preferences.SetString(key, text);
        try
        {
            using var host = new HeadlessHost(fixedStep: RoundReplay.SimulationStep);
            ReplayDriver driver;
            GameSceneBuilder builder;
            using (host.scene.BeginBuild())
            {
                builder = new GameSceneBuilder(host.scene, new GameOptions { headless = true });
                // Made before the diner: it acts in the same place of a step as the player's input does.
                driver = new GameObject("Replay", null, host.scene).AddComponent<ReplayDriver>();
                new GameObject("CoroutinesSingleton", null, host.scene).AddComponent<CoroutinesSingleton>();
                new RoundScenePart().Build(builder);
            }
            foreach (var m in builder.managers) m.Awake();
            foreach (var m in builder.managers) m.Start();
            host.Step();

            var round = GameManager.Instance ?? throw new InvalidOperationException("The round's scene has no round driver.");
            round.LoadTitleData();
            if (!RoundReplay.TuningOf(round).AsSpan().SequenceEqual(replay.tuning))
                throw new ReplayException(ReplayFault.OtherTuning, "The replay's round ran on other tuning than the title data given.");
            foreach (var animal in AnimalsManager.Instance!.animals) animal.unlocked = replay.unlocked.Contains(animal.type);
            round.health = replay.health;
            round.explodedAnimals = replay.explodedAnimals;
            var recorder = round.GetComponent<RoundRecorder>() ?? throw new InvalidOperationException("The round driver has no recorder.");
            // Before the first dish: the lesson hears a swipe before the dish does, as the game panel does.
            if (round.tutorialsInfo.Length == 0) round.tutorialsInfo = TutorialSteps.Create();
            using var lessons = new ReplayLessons(round, replay.lessons);
            // Only what the replay's round still taught.
            round.tutorialsInfo = lessons.steps;

            driver.Begin(replay);
            // The replay's own end bounds the run, whatever its inputs do: each continue adds the one
            // still frame on which the card is left.
            var frames = replay.endStep + 2 + 2 * replay.continues.Count;
            for (var i = 0; i < frames && !(round.isRoundOver && driver.done); i++) host.Step();
            if (!round.isRoundOver || !driver.done || recorder.last is not { } replayed || replayed.endStep != replay.endStep
                || !replayed.continues.SequenceEqual(replay.continues))
                throw new ReplayException(ReplayFault.DidNotEnd, $"The round did not end on step {replay.endStep} as the replay says"
                    + (recorder.last is { } other ? $" but on step {other.endStep} with {other.result}." : "."));
            return replayed.result;
        }
        finally
        {
            Platform.Reset();
        }
    }

    /// <summary>Reads a title data file: a JSON object of record keys and their JSON texts.</summary>
    public static Dictionary<string, string> ReadTitleData(string path)
    {
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
        return map ?? throw new InvalidDataException("The title data file holds no object.");
    }
}
