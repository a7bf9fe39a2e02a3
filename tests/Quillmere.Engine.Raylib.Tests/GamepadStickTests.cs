/*
 * Checks DesktopGamepad.StickStep, which turns stick positions into arrow key presses. The caller
 * keeps the held key and passes it by reference, so one push gives one press.
 */
using Quillmere.Engine.Raylib;

namespace Quillmere.Engine.Raylib.Tests;

public class GamepadStickTests
{
    [Theory]
    [InlineData(-0.9f, 0.1f, Key.Left)]
    [InlineData(0.9f, -0.2f, Key.Right)]
    [InlineData(0.1f, -0.8f, Key.Up)]
    [InlineData(-0.3f, 0.7f, Key.Down)]
    [InlineData(0.5f, 0.5f, Key.None)]
    [InlineData(0f, 0f, Key.None)]
    public void A_leaning_stick_presses_the_arrow_of_its_main_axis(float x, float y, Key expected)
    {
        var held = Key.None;
        Assert.Equal(expected, DesktopGamepad.StickStep(ref held, x, y));
    }

    [Fact]
    public void A_push_held_over_many_frames_presses_once_until_the_stick_comes_back()
    {
        var held = Key.None;
        var presses = new List<Key>();
        // The dip to 0.4 does not release the key, so 0.8 adds no press; 0.1 does release it, so
        // the next 0.8 presses Right again.
        foreach (var x in new[] { 0.7f, 0.9f, 1f, 0.4f, 0.8f, 0.1f, 0.8f, -0.1f, -0.9f })
        {
            var key = DesktopGamepad.StickStep(ref held, x, 0f);
            if (key != Key.None) presses.Add(key);
        }
        Assert.Equal([Key.Right, Key.Right, Key.Left], presses);
    }
}
