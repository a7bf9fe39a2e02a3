namespace CloverSkillet;

/// <summary>
/// One owner's share of the game scene: its objects, manager assets, panels and templates.
/// Every implementation in this assembly is found and run by <see cref="GameScene.Build"/>, lowest order first.
/// Implementations need a public parameterless constructor.
/// </summary>
public interface IScenePart
{
    /// <summary>Build order; parts with equal order run by type name.</summary>
    int order { get; }

    void Build(GameSceneBuilder builder);
}
