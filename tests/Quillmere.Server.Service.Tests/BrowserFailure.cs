using System.Diagnostics;
using Microsoft.Playwright;

namespace Quillmere.Server.Service.Tests;

/// <summary>What a page did, in order: navigations, load events, requests and their answers.</summary>
public sealed class BrowserJournal
{
    private readonly List<string> _lines = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public static BrowserJournal Follow(IPage page)
    {
        var journal = new BrowserJournal();
        page.FrameNavigated += (_, frame) => { if (frame == page.MainFrame) journal.Add($"navigated to {frame.Url}"); };
        page.DOMContentLoaded += (_, _) => journal.Add("DOMContentLoaded");
        page.Load += (_, _) => journal.Add("load");
        page.Request += (_, r) => journal.Add($"request {r.Method} {r.Url}");
        page.Response += (_, r) => journal.Add($"answer {r.Status} {r.Url}");
        page.RequestFailed += (_, r) => journal.Add($"request failed {r.Method} {r.Url}: {r.Failure}");
        page.Crash += (_, _) => journal.Add("page crashed");
        return journal;
    }

    public void Add(string line)
    {
        lock (_lines)
            _lines.Add($"{_clock.Elapsed.TotalSeconds,8:0.000}s {line}");
    }

    public override string ToString()
    {
        lock (_lines)
            return string.Join('\n', _lines);
    }
}

/// <summary>A browser test's failure with the page it happened on: its address, screenshot and HTML.</summary>
public sealed class BrowserFailure(string message, Exception inner) : Exception(message, inner)
{
    /// <summary>Beside the test output, where a developer looks after a failed run.</summary>
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "browser-failures");

    public static async Task<BrowserFailure> SaveAsync(IPage page, string test, BrowserJournal journal, Exception failure)
    {
        Directory.CreateDirectory(Folder);
        var stem = Path.Combine(Folder, $"{test}-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
        var saved = new List<string>();
        // The page may be what broke: whatever can still be saved is, and the failure is reported either way.
        try
        {
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = stem + ".png", FullPage = true, Timeout = 15_000 });
            saved.Add(stem + ".png");
        }
        catch (PlaywrightException e) { saved.Add($"no screenshot ({e.Message.Split('\n')[0]})"); }
        catch (TimeoutException e) { saved.Add($"no screenshot ({e.Message.Split('\n')[0]})"); }
        try
        {
            await File.WriteAllTextAsync(stem + ".html", await page.ContentAsync());
            saved.Add(stem + ".html");
        }
        catch (PlaywrightException e) { saved.Add($"no HTML ({e.Message.Split('\n')[0]})"); }
        return new BrowserFailure(
            $"{failure.GetType().Name} on {page.Url}: {failure.Message}\nSaved: {string.Join(", ", saved)}\nThe page's journal:\n{journal}", failure);
    }
}
