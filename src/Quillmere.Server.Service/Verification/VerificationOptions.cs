using System.ComponentModel.DataAnnotations;

namespace Quillmere.Server.Service;

/// <summary>The statistic whose posts must carry a replay, and the workers that play them.</summary>
public sealed class VerificationOptions
{
    public const string Section = "Verification";

    /// <summary>The statistic whose posts must carry a replay the verifier accepts; empty: none.</summary>
    public string? Statistic { get; set; }

    /// <summary>The verifier worker's command line, split without a shell (see <see cref="CommandLine"/>).</summary>
    public string? Command { get; set; }

    /// <summary>Worker processes, each playing one replay at a time.</summary>
    [Range(1, 256)]
    public int Workers { get; set; } = 2;

    /// <summary>Posts that may wait for a worker; more are refused at once (503 VerifierBusy).</summary>
    [Range(1, 100_000)]
    public int QueueLength { get; set; } = 64;

    /// <summary>Wall time one replay may take in its worker, in ms.</summary>
    [Range(50, 3_600_000)]
    public int WallMs { get; set; } = 10_000;

    /// <summary>CPU time one replay may take in its worker, in ms.</summary>
    [Range(10, 3_600_000)]
    public int CpuMs { get; set; } = 4_000;

    /// <summary>Resident memory a worker may reach, in MiB; its managed heap is held to half of it.</summary>
    [Range(32, 1 << 20)]
    public int MemoryMB { get; set; } = 512;

    /// <summary>How long a new worker may take to say it is ready, in ms.</summary>
    [Range(100, 600_000)]
    public int StartMs { get; set; } = 30_000;

    /// <summary>Seeds handed out and not yet posted that a player may hold per statistic; older ones are dropped.</summary>
    [Range(1, 1_000)]
    public int OutstandingSeeds { get; set; } = 8;

    /// <summary>Refused posts kept per statistic for the console (the newest).</summary>
    [Range(0, 1_000_000)]
    public int KeptRefusals { get; set; } = 500;

    public bool Enabled => !string.IsNullOrWhiteSpace(Statistic);

    /// <summary>Checks that go beyond one value: stops the start with a message naming the setting.</summary>
    public void Check()
    {
        if (!Enabled)
            return;
        if (Statistic!.Length > 128)
            throw new InvalidOperationException("Verification:Statistic is longer than a statistic name may be (128)");
        if (string.IsNullOrWhiteSpace(Command))
            throw new InvalidOperationException($"Verification:Statistic is '{Statistic}' but Verification:Command is empty: the verifier's command line is needed");
        var (program, _) = CommandLine.Split(Command);
        if (CommandLine.Resolve(program) is null)
            throw new InvalidOperationException($"Verification:Command: the program '{program}' is not a file and is not found on PATH");
    }
}
