namespace CloverSkillet;

/// <summary>The reminders shown while the game is away.</summary>
public sealed class NotificationsScenePart : IScenePart
{
    /// <summary>After the reward manager whose times it reads.</summary>

    public void Build(GameSceneBuilder builder) => builder.AddManager<NotificationsManager>();
}
