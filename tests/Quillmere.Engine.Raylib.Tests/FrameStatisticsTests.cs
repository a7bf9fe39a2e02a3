/*
 * Feeds five frame times to FrameStatistics while switching the flag its marker reads. The flag
 * must be set before Add, which is when a frame is judged.
 */
namespace Quillmere.Engine.Raylib.Tests;

/// <summary>Frame times a benchmark prints: all frames, and the frames its marker picks.</summary>
public class FrameStatisticsTests
{
    [Fact]
    public void Marked_frames_are_summed_up_on_their_own_and_every_frame_still_counts_in_the_whole()
    {
        var inRound = false;
        var statistics = new FrameStatistics { Marker = () => inRound };
        foreach (var (ms, round) in new[] { (30.0, false), (10.0, true), (2.0, true), (4.0, true), (50.0, false) })
        {
            inRound = round;
            statistics.Add(ms);
        }
        Assert.Equal(new[] { 10.0, 2.0, 4.0 }, statistics.Marked);
        Assert.Equal(5, statistics.Frames.Count);
        Assert.StartsWith("frame-stats-round frames=3 median_ms=4.000 ", statistics.MarkedSummary("frame-stats-round"));
        // Without the first frame, the sorted times are 2, 4, 10 and 50; the lower middle value is
        // reported, not the average 7.
        Assert.StartsWith("frame-stats frames=4 median_ms=4.000 ", statistics.Summary(skipFirst: 1));
    }
}
