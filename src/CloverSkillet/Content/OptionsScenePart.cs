namespace CloverSkillet;

/// <summary>The options manager (volumes, language choice, links).</summary>
public sealed class OptionsScenePart : IScenePart
{

    public void Build(GameSceneBuilder builder) => builder.AddManager<OptionsManager>();
}
