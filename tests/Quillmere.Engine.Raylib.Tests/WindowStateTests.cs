namespace Quillmere.Engine.Raylib.Tests;

public sealed class WindowStateTests : IDisposable
{
    private static readonly (int x, int y, int width, int height)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "window-state-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_saved_state_reads_back_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "deep", "window.json");
        var state = new WindowState(100, 60, 700, 900, true);
        state.Save(path);
        new WindowState(1, 2, 300, 400, false).Save(path);
        Assert.Equal(new WindowState(1, 2, 300, 400, false), WindowState.Load(path));
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":3,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":300,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":300}")]
    public void A_damaged_file_gives_the_defaults(string text)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, text);
        Assert.Null(WindowState.Load(path));
        Assert.Null(WindowState.Load(Path.Combine(_folder, "missing.json")));
    }

    [Theory]
    // On the first monitor and fitting: kept as it was.
    [InlineData(100, 100, 540, 960, 100, 100, 540, 960)]
    // Mostly on the second monitor, taller than it: shrunk to it and moved onto it.
    [InlineData(2000, 500, 600, 1500, 2000, 0, 600, 1024)]
    // Hanging off the right edge of the second monitor: pulled back in.
    [InlineData(3000, 100, 540, 960, 2660, 64, 540, 960)]
    // On a monitor that is gone: centred on the first one.
    [InlineData(5000, 3000, 540, 960, 690, 60, 540, 960)]
    public void A_state_is_fitted_to_the_monitors_present(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowState(x, y, w, h, false).ClampTo(TwoMonitors);
        Assert.Equal(new WindowState(ex, ey, ew, eh, false), fitted);
    }
}
