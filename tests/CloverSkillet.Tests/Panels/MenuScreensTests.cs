using System.Reflection;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>
/// The main menu's screens come from one list: each is visited by the built-in player, opened by
/// name, shot in the window tests, and none is defined without being listed.
/// </summary>
public sealed class MenuScreensTests
{
    [Fact]
    public void Every_screen_is_listed_visited_by_the_built_in_player_and_has_a_screenshot()
    {
        var defined = typeof(MenuScreen).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.FieldType == typeof(MenuScreen))
            .Select(f => (MenuScreen)f.GetValue(null)!)
            .ToList();
        Assert.NotEmpty(defined);
        Assert.All(defined, s => Assert.Contains(s, MenuScreens.all));

        Assert.Equal(MenuScreens.all.Count, MenuScreens.all.Select(s => s.name).Distinct().Count());
        Assert.Equal(MenuScreens.names.Count(), MenuScreens.names.Distinct().Count());
        foreach (var screen in MenuScreens.all)
        {
            Assert.Equal(screen.name, screen.opens[0].name);
            Assert.True(screen.visits.Length > 0, $"the built-in player never visits \"{screen.name}\"");
            Assert.Contains(screen.screenshot, screen.opens.Select(o => o.name));
        }
        Assert.Equal(MenuScreens.visits.Select(v => v.name), MenuVisitsAutoplayStep.visits.Select(v => v.name));
        Assert.Equal(MenuScreens.names, ScreenOpener.names);
    }

    [Fact]
    public void Places_within_a_slot_are_distinct()
    {
        foreach (var slot in MenuScreens.all.GroupBy(s => s.slot))
            Assert.Equal(slot.Count(), slot.Select(s => s.place).Distinct().Count());
    }
}
