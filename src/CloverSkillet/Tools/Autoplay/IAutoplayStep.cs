namespace CloverSkillet;

/// <summary>
/// One thing the built-in player knows how to answer ("the privacy panel is open: press accept").
/// Every implementation in this assembly is asked once per frame while <c>--autoplay</c> runs, unless
/// the player is busy with a gesture or an earlier step acted in that frame. Implementations need a
/// public parameterless constructor; draw every random choice from <see cref="Autoplayer.random"/>.
/// </summary>
public interface IAutoplayStep
{
    /// <summary>Steps with a lower priority are asked first; equal priorities go by type name.</summary>
    int priority { get; }

    /// <summary>Acts if this step applies now; true when it acted (no later step is asked this frame).</summary>
    bool TryAct(Autoplayer player);
}
