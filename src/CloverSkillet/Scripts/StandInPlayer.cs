namespace CloverSkillet;

/// <summary>
/// Whether something plays in a person's place (the built-in player): window happenings such as a
/// focus change must not then change its seeded run. The stand-in says when it starts and stops.
/// </summary>
public static class StandInPlayer
{
    private static int _live;

    public static bool playing => _live > 0;

    public static void Begin() => _live++;

    public static void End() => _live = Math.Max(0, _live - 1);
}
