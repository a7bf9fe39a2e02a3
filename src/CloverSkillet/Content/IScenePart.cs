namespace CloverSkillet;

/// <summary>
/// One owner's share of the game scene: its objects, manager assets, panels and templates.
/// <see cref="GameScene.Parts"/> lists the game's parts in build order; a new part goes there.
/// </summary>
public interface IScenePart
{
    void Build(GameSceneBuilder builder);
}
