namespace CloverSkillet;

/// <summary>The frame's own manager assets: the data store first, so every later manager can use it.</summary>
public sealed class FrameScenePart : IScenePart
{
    public const int DataManagerOrder = 0;
    public const int GoldManagerOrder = 400;

    public void Build(GameSceneBuilder builder)
    {
        builder.AddManager<DataManager>(DataManagerOrder);
        builder.AddManager<GoldManager>(GoldManagerOrder);
        HeadlessSummary.Provide("gold", () => GoldManager.Instance?.gold);
    }
}
