namespace Quillmere.Server.Service;

/// <summary>The title data a replay is checked against, with the hash a worker keeps it under.</summary>
public sealed record TitleSnapshot(string Hash, IReadOnlyDictionary<string, string> Data);

/// <summary>What the verifier made of a replay.</summary>
public abstract record VerifierAnswer
{
    private VerifierAnswer() { }

    /// <summary>The replay plays to this result, from this seed.</summary>
    public sealed record Played(int Score, int Hits, int Bursts, int Gold, int Seed, bool SeedFromService) : VerifierAnswer;

    /// <summary>The replay is refused: <paramref name="Error"/> is one of the Replay* error names.</summary>
    public sealed record Refused(string Error, string Message) : VerifierAnswer;

    /// <summary>The verifier itself failed (it died, answered garbage or did not start): nothing is known of the replay.</summary>
    public sealed record Failed(string Message) : VerifierAnswer;
}

/// <summary>Every worker is busy and the queue is full: nothing was done.</summary>
public sealed class VerifierBusyException() : Exception("Every verifier is busy and the queue is full");

/// <summary>
/// Plays a statistic's replays. The service knows nothing of the game: what a replay is and how it
/// plays lives behind this, in a program of the game's own.
/// </summary>
public interface IStatisticVerifier
{
    /// <summary>Plays the replay against the title data; throws <see cref="VerifierBusyException"/> when it cannot take it now.</summary>
    Task<VerifierAnswer> VerifyAsync(byte[] replay, TitleSnapshot titleData, CancellationToken ct);
}
