/*
 * Checks the rectangle ScreenInfo leaves for a game of fixed proportion, and that the camera, a
 * canvas and pointer hits all keep to it. The first two tests set a surface size and compare area
 * and hasMargins. The last builds a camera view and a stretched canvas in a headless scene, steps
 * once, and probes points inside and beside the area.
 */
using System.Numerics;
using Quillmere.Engine;
using Xunit;

namespace Quillmere.Engine.Tests;

/// <summary>The play area a fixed-proportion game keeps on any surface, and what lives in it.</summary>
public sealed class PlayAreaTests
{
    /// <summary>
    /// On 1920 × 1080 the height limits: 1080 × 9 / 16 = 607.5 becomes 608, and x = (1920 - 608) /
    /// 2 = 656. On 200 × 1000 the width limits: 200 × 16 / 9 becomes 356, and y = 322. On 300 × 300
    /// the offset 65.5 becomes 65, so the right margin is one pixel wider.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 540f, 960f)]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f)]
    [InlineData(1920, 1080, 656f, 0f, 608f, 1080f)]
    [InlineData(2560, 1600, 830f, 0f, 900f, 1600f)]
    [InlineData(1000, 200, 444f, 0f, 112f, 200f)]
    [InlineData(300, 300, 65f, 0f, 169f, 300f)]
    [InlineData(200, 1000, 0f, 322f, 200f, 356f)]
    [InlineData(1, 1, 0f, 0f, 1f, 1f)]
    public void The_area_is_the_largest_centred_portrait_rectangle_in_whole_pixels(int width, int height, float x, float y, float w, float h)
    {
        var screen = new ScreenInfo { width = width, height = height, contentAspect = 9f / 16f };
        Assert.Equal(new Rect(x, y, w, h), screen.area);
        Assert.Equal(w < width || h < height, screen.hasMargins);
    }

    [Fact]
    public void Without_a_proportion_the_area_is_the_whole_surface()
    {
        var screen = new ScreenInfo { width = 1920, height = 1080 };
        Assert.Equal(new Rect(0f, 0f, 1920f, 1080f), screen.area);
        Assert.False(screen.hasMargins);
    }

    [Fact]
    public void The_camera_and_a_canvas_are_centred_in_the_area_and_a_point_beside_it_hits_nothing()
    {
        using var host = new HeadlessHost(1920, 1080, fixedStep: 1f / 30f);
        var scene = host.scene;
        scene.screen.contentAspect = 9f / 16f;
        var area = scene.screen.area;
        Assert.Equal(new Vector2(960f, 540f), scene.camera.WorldToScreen(scene.camera.position, scene.screen));
        // orthographicSize is half the visible height, so twice that many units fill the area's
        // height.
        Assert.Equal(area.height / (2f * scene.camera.orthographicSize), scene.camera.PixelsPerUnit(scene.screen));

        var root = new GameObject("Canvas", null, scene);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0f;
        new GameObject("EventSystem", null, scene).AddComponent<EventSystem>();
        // A backdrop stretched over the whole canvas: the canvas is the area, not the window.
        var cover = new GameObject("Cover", root.transform);
        var rect = cover.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        cover.AddComponent<Image>();
        host.Step();

        Assert.Equal(area, rect.screenRect);
        Assert.NotNull(EventSystem.current!.Raycast(new Vector2(960f, 540f)));
        // Two pixels outside the area, x = 654 and then 1266, at a height where the cover would be
        // hit if it filled the window.
        Assert.Null(EventSystem.current.Raycast(new Vector2(area.xMin - 2f, 540f)));
        Assert.Null(EventSystem.current.Raycast(new Vector2(area.xMax + 2f, 540f)));
    }
}
