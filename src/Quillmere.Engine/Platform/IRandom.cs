namespace Quillmere.Engine;

/// <summary>Uniform random numbers; seed the implementation to replay a run exactly.</summary>
public interface IRandom
{
    /// <summary>From <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// equal bounds give that value, reversed bounds give a value in (max, min].</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Between the two bounds, both included.</summary>
    float Range(float min, float maxInclusive);

    /// <summary>From 0 to 1, both included.</summary>
    float Value { get; }
}
