namespace CloverSkillet;

/// <summary>The frame's own manager assets: the data store first, so every later manager can use it.</summary>
public sealed class FrameScenePart : IScenePart
{

    public void Build(GameSceneBuilder builder)
    {
        builder.AddManager<DataManager>();
        builder.AddManager<GoldManager>();
        HeadlessSummary.Provide("gold", () => GoldManager.Instance?.gold);
    }
}
