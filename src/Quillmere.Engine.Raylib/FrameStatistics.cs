using System.Diagnostics;
using System.Globalization;

namespace Quillmere.Engine.Raylib;

/// <summary>Times of frames in milliseconds, with the summary a benchmark prints.</summary>
public sealed class FrameStatistics
{
    private readonly List<double> _frames = new();
    private readonly List<double> _marked = new();

    public IReadOnlyList<double> Frames => _frames;

    /// <summary>Asked after each frame: true keeps that frame among <see cref="Marked"/> too (the frames a benchmark is about).</summary>
    public Func<bool>? Marker { get; init; }

    /// <summary>The frames the marker picked, in order.</summary>
    public IReadOnlyList<double> Marked => _marked;
    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double FirstFrameMilliseconds { get; private set; } = double.NaN;

    public void Add(double milliseconds)
    {
        _frames.Add(milliseconds);
        if (Marker?.Invoke() == true) _marked.Add(milliseconds);
    }

    public void MarkFirstFrame()
    {
        if (!double.IsNaN(FirstFrameMilliseconds)) return;
        FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public double Percentile(double p)
    {
        if (_frames.Count == 0) return double.NaN;
        var sorted = _frames.ToArray();
        Array.Sort(sorted);
        var index = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>One line: frames, median, 95th and 99th percentile and worst frame, and the first-frame time.</summary>
    public string Summary(int skipFirst = 0) => Summary("frame-stats", _frames.Skip(skipFirst));

    /// <summary>The same line for the marked frames only, headed by <paramref name="label"/>.</summary>
    public string MarkedSummary(string label) => Summary(label, _marked);

    private string Summary(string label, IEnumerable<double> frames)
    {
        var kept = frames.ToList();
        var s = new FrameStatistics();
        foreach (var f in kept) s.Add(f);
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} frames={kept.Count} median_ms={s.Percentile(50):F3} p95_ms={s.Percentile(95):F3} p99_ms={s.Percentile(99):F3} max_ms={(kept.Count > 0 ? kept.Max() : double.NaN):F3} first_frame_ms={FirstFrameMilliseconds:F0}");
    }
}
