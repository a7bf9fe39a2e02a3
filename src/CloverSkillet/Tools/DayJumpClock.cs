using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// For headless runs that cover several days: a manual clock that moves with the frames' real time and
/// jumps one day every <see cref="framesPerDay"/> frames, so a seeded run meets a new calendar day regularly.
/// </summary>
public class DayJumpClock : Component
{
    public JumpingClock? clock;
    public int framesPerDay = 1;

    /// <summary>Days jumped so far.</summary>
    public int days { get; private set; }

    private int _frames;

    /// <summary>Replaces the platform clock by a manual one at the same moment and local offset, driven by a new object of the scene.</summary>
    public static DayJumpClock Install(Scene scene, int framesPerDay)
    {
        if (framesPerDay <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerDay), framesPerDay, "A day needs at least one frame.");
        var now = Platform.Clock;
        var clock = new JumpingClock(now.UtcNow, now.Now - now.UtcNow);
        Platform.Clock = clock;
        var jumper = new GameObject("DayJumpClock", null, scene).AddComponent<DayJumpClock>();
        jumper.clock = clock;
        jumper.framesPerDay = framesPerDay;
        return jumper;
    }

    protected override void Update()
    {
        if (clock is null) return;
        clock.Advance(TimeSpan.FromSeconds(Time.unscaledDeltaTime));
        if (++_frames % framesPerDay != 0) return;
        clock.Advance(TimeSpan.FromDays(1));
        days++;
        Debug.Log("Day jump: the clock reads " + clock.Now.ToString("G", System.Globalization.CultureInfo.InvariantCulture));
    }
}
