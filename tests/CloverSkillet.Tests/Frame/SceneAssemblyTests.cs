using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The scene and the built-in player are assembled from explicit lists; a part or step left out of them would silently never run.</summary>
public sealed class SceneAssemblyTests
{
    private static Type[] Implementations<T>() => typeof(GameScene).Assembly.GetTypes()
        .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    public static TheoryData<string, Type[], Type[]> Lists => new()
    {
        { "scene parts", Implementations<IScenePart>(), GameScene.Parts().Select(p => p.GetType()).ToArray() },
        { "autoplay steps", Implementations<IAutoplayStep>(), Autoplayer.AllSteps().Select(s => s.GetType()).ToArray() },
        { "managers", Implementations<QuillmereSingleton>(), GameScene.Managers },
    };

    [Theory, MemberData(nameof(Lists))]
    public void Every_implementation_of_the_game_is_listed_exactly_once(string list, Type[] found, Type[] listed)
    {
        Assert.True(listed.Length == listed.Distinct().Count(), $"a {list} entry is listed twice");
        Assert.Equal(found.Select(t => t.Name), listed.OrderBy(t => t.FullName, StringComparer.Ordinal).Select(t => t.Name));
    }

    [Fact]
    public void The_panel_registry_is_built_last_so_it_sees_every_panel()
    {
        Assert.IsType<PanelRegistryScenePart>(GameScene.Parts()[^1]);
    }
}

/// <summary>The supervisor's manager order comes from one list, not from the order the scene parts run in.</summary>
public sealed class ManagerOrderTests
{
    [Fact]
    public void The_supervisor_forwards_to_the_managers_in_the_listed_order_whatever_order_the_parts_add_them()
    {
        using var scene = new Quillmere.Engine.Scene("ManagerOrder");
        var builder = new GameSceneBuilder(scene, new GameOptions { offline = true });
        builder.AddManager<LeaderboardManager>();
        builder.AddManager<GoldManager>();
        builder.AddManager<DataManager>();
        Assert.Equal([typeof(DataManager), typeof(GoldManager), typeof(LeaderboardManager)], builder.managers.Select(m => m.GetType()));
    }
}
