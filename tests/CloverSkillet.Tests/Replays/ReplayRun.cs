using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmere.Engine;
using Quillmere.Server.Client;

namespace CloverSkillet.Tests;

/// <summary>What one normal round came to while it was played, counted apart from its recorder.</summary>
public sealed record PlayedRound(RoundReplay replay, int score, int hits, int bursts);

/// <summary>
/// The whole game on the headless host with the built-in player, offline, its scene on the round's
/// fixed step while the host's frames are of any length; plays until the first recorded round of some length ends.
/// </summary>
public static class ReplayRun
{
    /// <param name="roundSeed">Deals every round from this seed (as a seed the service handed out), instead of one the game draws.</param>
    /// <param name="wanted">Which recorded round to take (the first longer one when null).</param>
    public static PlayedRound FirstRecordedRound(int seed, float hostStep, int stallEvery = 0, float stall = 0f, int minSwipes = 20, int maxFrames = 60_000, int? roundSeed = null, Func<RoundReplay, bool>? wanted = null)
    {
        return Offline(seed, hostStep, RoundReplay.SimulationStep, host =>
        {
            RoundReplay? replay = null;
            int score = 0, hits = 0, bursts = 0;
            var scored = false;
            GameManager? hooked = null;
            // A round over within a few swipes shows little; the first longer one is taken.
            RoundRecorder.onRecorded.Add(r => { if (replay is null && r.swipes.Count >= minSwipes && (wanted?.Invoke(r) ?? true)) replay = r; });
            AnimalController.onAnimalExploded.Add(_ => bursts++);
            for (var frame = 0; replay is null && frame < maxFrames; frame++)
            {
                if (roundSeed is { } dealt && RoundDice.nextSeed is null) RoundDice.nextSeed = dealt;
                if (stallEvery > 0 && frame % stallEvery == stallEvery - 1) host.StepFor(stall);
                else host.Step();
                if (hooked is null && GameManager.Instance is { } round)
                {
                    hooked = round;
                    // Counted afresh for each round; the values of the first recorded one are kept.
                    round.onGameStarted.Add(() => { if (replay is null) { hits = 0; bursts = 0; } });
                    round.onHit.Add(_ => { if (replay is null) hits++; });
                    // Raised after the recorder has finished the round's replay.
                    round.onGameOverPoints.Add(points => { if (!scored) { score = points; scored = replay is not null; } });
                }
            }
            if (replay is null) throw new InvalidOperationException($"No recorded round ended within {maxFrames} frames.");
            return new PlayedRound(replay, score, hits, bursts);
        });
    }

    /// <summary>
    /// Plays the game for some frames with the scene stepped by the host's frame (no fixed step when
    /// <paramref name="onFixedStep"/> is false); <paramref name="meddle"/> acts on the round driver once a round runs.
    /// Returns how many rounds ended, how many replays were recorded, and whether the meddled round's was.
    /// </summary>
    public static (int ends, int recorded, bool? meddledKept) Rounds(int seed, float hostStep, bool onFixedStep, int frames, Action<GameManager>? meddle = null)
    {
        return Offline(seed, hostStep, onFixedStep ? RoundReplay.SimulationStep : null, host =>
        {
            int ends = 0, recorded = 0, recordedAtMeddle = -1;
            var meddled = false;
            bool? meddledKept = null;
            GameManager? hooked = null;
            RoundRecorder.onRecorded.Add(_ => recorded++);
            for (var frame = 0; frame < frames; frame++)
            {
                host.Step();
                if (hooked is null && GameManager.Instance is { } round)
                {
                    hooked = round;
                    // After the recorder's own handler: its replay of this end is counted by now.
                    round.onGameOver.Add(() =>
                    {
                        ends++;
                        if (recordedAtMeddle >= 0 && meddledKept is null) meddledKept = recorded > recordedAtMeddle;
                    });
                }
                if (!meddled && meddle is not null && hooked is { isRoundRunning: true } running)
                {
                    meddled = true;
                    recordedAtMeddle = recorded;
                    meddle(running);
                }
            }
            return (ends, recorded, meddledKept);
        });
    }

    // The whole game offline with the built-in player, on a host of its own; the platform is reset after.
    private static T Offline<T>(int seed, float hostStep, float? simulationStep, Func<HeadlessHost, T> play)
    {
        Platform.UseTestDoubles(seed);
        Platform.Preferences.SetInt(ServerManager.PrivacyKey, 1);
        Platform.Preferences.SetInt(Manager.FirstLoginKey, 1);
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.ServiceAddress = ClosedPort();
        try
        {
            using var host = new HeadlessHost(fixedStep: hostStep) { simulationStep = simulationStep };
            GameScene.Build(host.scene, new GameOptions { headless = true, autoplay = true, seed = seed });
            return play(host);
        }
        finally
        {
            QuillmereServer.ResetSession();
            QuillmereServer.Settings.Reset();
            Platform.Reset();
        }
    }

    private static Uri ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}

/// <summary>The verifier as its own process: its exit code, its line and its errors.</summary>
public static class VerifierProcess
{
    public static (int code, string output, string error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CloverSkillet.Verifier.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The verifier could not be started.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The verifier did not finish.");
        }
        return (process.ExitCode, output.Result.Trim(), error.Result.Trim());
    }
}

/// <summary>A folder of its own under the temporary folder, removed with everything in it.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "cloverskillet-replays-" + Guid.NewGuid().ToString("N"));

    public ScratchFolder() => Directory.CreateDirectory(path);

    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
