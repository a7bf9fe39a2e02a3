using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The round's own random numbers: what comes to the counter and who sits down. Each round seeds
/// it once from the game's generator as it starts, so sounds and coins (which draw from the game's
/// generator whenever they play) never change what a round deals, and a replay needs only the seed.
/// </summary>
public static class RoundDice
{
    // The dice belong to the scene's session: a new scene deals from the game's generator again.
    private sealed class Dice
    {
        public SeededRandom? round;
        public int? seed;
        public int? nextSeed;
    }

    private static Dice dice => SceneSession.current.Get<Dice>();

    /// <summary>The generator of the running round; the game's own until a round has started.</summary>
    public static IRandom random => dice.round ?? Platform.Random;

    /// <summary>The seed of the round now dealt from, if one has started.</summary>
    public static int? seed { get => dice.seed; private set => dice.seed = value; }

    /// <summary>The seed the next round takes instead of drawing one (a replay's).</summary>
    public static int? nextSeed { get => dice.nextSeed; set => dice.nextSeed = value; }

    /// <summary>A new round: the <see cref="nextSeed"/> if one is set, else a seed drawn from the game's generator.</summary>
    public static int Begin()
    {
        var value = nextSeed ?? Platform.Random.Range(int.MinValue, int.MaxValue);
        nextSeed = null;
        dice.round = new SeededRandom(value);
        seed = value;
        return value;
    }
}
