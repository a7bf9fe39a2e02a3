namespace CloverSkillet;

/// <summary>
/// One thing the built-in player knows how to answer ("the privacy panel is open: press accept").
/// Each step of <see cref="Autoplayer.AllSteps"/> is asked once per frame while <c>--autoplay</c> runs, unless
/// the player is busy with a gesture or an earlier step acted in that frame; a new step goes in that list.
/// Draw every random choice from <see cref="Autoplayer.random"/>.
/// </summary>
public interface IAutoplayStep
{
    /// <summary>Acts if this step applies now; true when it acted (no later step is asked this frame).</summary>
    bool TryAct(Autoplayer player);
}
