namespace Quillmere.Engine;

/// <summary>
/// Gets pictures ready before they are shown, without holding up the frame: the window's renderer
/// rasterises them on worker threads at the size they will be drawn and makes their textures at
/// the start of later frames. A draw that needs one still on its way waits for just that one.
/// Headless runs and tests have no prefetcher: every call does nothing.
/// </summary>
public static class PicturePrefetch
{
    /// <summary>Set by the window's host while it runs.</summary>
    public static IPicturePrefetcher? current { get; set; }

    /// <summary>Every picture <paramref name="draw"/> would draw, at the sizes it would draw them; how many were started.</summary>
    public static int Request(Action<IRenderer> draw) => current?.PrefetchInBackground(draw) ?? 0;

    /// <summary>One picture drawn whole at this size in window pixels; false when held, known broken or already on its way.</summary>
    public static bool Request(Picture picture, float widthPixels, float heightPixels) =>
        current?.PrefetchInBackground(picture, widthPixels, heightPixels) ?? false;

    /// <summary>Pictures still being rasterised or waiting for their texture.</summary>
    public static int onTheirWay => current?.PicturesOnTheirWay ?? 0;
}

/// <summary>A renderer that can rasterise pictures in the background (see <see cref="PicturePrefetch"/>).</summary>
public interface IPicturePrefetcher
{
    int PrefetchInBackground(Action<IRenderer> draw);
    bool PrefetchInBackground(Picture picture, float widthPixels, float heightPixels);
    int PicturesOnTheirWay { get; }
}
