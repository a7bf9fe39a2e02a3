using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Whether something plays in a person's place (the built-in player): window happenings such as a
/// focus change must not then change its seeded run. The stand-in says when it starts and stops.
/// </summary>
public static class StandInPlayer
{
    // Counted per scene session: a player in another scene plays another run.
    private sealed class Live
    {
        public int count;
    }

    private static Live live => SceneSession.current.Get<Live>();

    public static bool playing => live.count > 0;

    public static void Begin() => live.count++;

    public static void End() => live.count = Math.Max(0, live.count - 1);
}
