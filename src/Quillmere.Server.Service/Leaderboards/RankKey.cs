namespace Quillmere.Server.Service;

/// <summary>Rank order of a leaderboard entry: lower first. (-value, the change number at which it was reached).</summary>
public readonly record struct RankKey(long NegValue, long ReachedSeq) : IComparable<RankKey>
{
    public static RankKey Of(long value, long reachedSeq) => new(-value, reachedSeq);

    public int CompareTo(RankKey other)
    {
        var c = NegValue.CompareTo(other.NegValue);
        return c != 0 ? c : ReachedSeq.CompareTo(other.ReachedSeq);
    }
}
