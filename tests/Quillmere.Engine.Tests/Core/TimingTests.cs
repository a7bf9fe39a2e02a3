/*
 * Checks waits, repeating calls, coroutines and posted work by stepping a headless host frame by
 * frame. Most tests use frames of 0.1 s, so delays turn into frame counts that can be worked out
 * by hand. Components of type ActionComponent own the coroutines and scheduled calls, while local
 * functions and lambdas record when they ran. The tests change the static Time.timeScale to
 * separate game time from real time, and set it back to 1 before going on.
 */
using System.Collections;

namespace Quillmere.Engine.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// Time.timeScale is static and shared by the whole process.
/// </summary>
[Collection("Process-wide")]
public class TimingTests
{
    [Fact]
    public void Game_time_wait_freezes_at_time_scale_zero_while_a_real_time_wait_goes_on()
    {
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var owner = new GameObject("Owner").AddComponent<ActionComponent>();
        var gameDone = false;
        var realDone = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => gameDone = true));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realDone = true));

        Time.timeScale = 0f;
        // Ten frames of 0.1 s make one second of real time, well past the 0.5 s wait, while game
        // time stays at 0.
        host.Step(10);
        Assert.False(gameDone);
        Assert.True(realDone);
        Assert.Equal(0f, Time.time);

        Time.timeScale = 1f;
        // Four frames give 0.4 s of game time, still short of 0.5 s; the fifth completes the wait.
        // The frozen second must not have counted.
        host.Step(4);
        Assert.False(gameDone);
        host.Step(1);
        Assert.True(gameDone);
    }

    [Fact]
    public void A_repeating_call_can_cancel_and_reschedule_itself_from_its_own_callback()
    {
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var owner = new GameObject("Spawner").AddComponent<ActionComponent>();
        var times = new List<float>();
        ScheduledCall? current = null;
        var period = 1.0f;

        void Tick()
        {
            // Rounding hides the small float error that builds up from adding 0.1 again and again.
            times.Add(MathF.Round(Time.time, 2));
            // True on the second run only, so the schedule is replaced once; later runs just
            // record their time.
            if (times.Count == 2)
            {
                // Shorten the period: cancel this schedule from inside it and start a new one.
                current!.Cancel();
                period = 0.5f;
                current = owner.InvokeRepeating(Tick, period, period);
            }
        }

        // Tick replaces current, so first keeps hold of the original call to check its
        // cancellation. Runs come at 1.0 and 2.0, then every 0.5 s from 2.5 to 4.0.
        var first = current = owner.InvokeRepeating(Tick, 1.0f, 1.0f);
        host.Step(40); // 4 seconds
        Assert.True(first.isCancelled);
        Assert.True(current.isWaiting);
        Assert.Equal(new[] { 1.0f, 2.0f, 2.5f, 3.0f, 3.5f, 4.0f }, times);
    }

    [Fact]
    public void Scheduled_calls_stop_with_time_scale_zero_and_with_their_owner()
    {
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var owner = new GameObject("Owner").AddComponent<ActionComponent>();
        var count = 0;
        // First delay and period are both 0.2 s, so four frames of 0.1 s give two calls, at 0.2
        // and 0.4.
        var call = owner.InvokeRepeating(() => count++, 0.2f, 0.2f);
        host.Step(4);
        Assert.Equal(2, count);
        Time.timeScale = 0f;
        host.Step(10);
        Assert.Equal(2, count);
        // Time runs again before the owner is destroyed, so only the owner's end can explain the
        // count staying at 2.
        Time.timeScale = 1f;
        EngineObject.Destroy(owner.gameObject);
        host.Step(10);
        Assert.Equal(2, count);
        Assert.True(call.isCancelled);
    }

    [Fact]
    public void Sequences_wait_for_next_frame_conditions_and_other_sequences()
    {
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var owner = new GameObject("Owner").AddComponent<ActionComponent>();
        var log = new List<string>();
        var flag = false;

        IEnumerator Inner()
        {
            log.Add($"inner start {Time.frameCount}");
            yield return new WaitUntil(() => flag);
            log.Add($"inner end {Time.frameCount}");
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add($"nested {Time.frameCount}");
        }

        IEnumerator Outer()
        {
            log.Add($"outer start {Time.frameCount}");
            yield return null;
            log.Add($"outer frame {Time.frameCount}");
            // A yielded enumerator is run in place: its own null costs one frame, and Outer goes
            // on in that same frame, so "nested" and "inner start" both show 2.
            yield return Nested();
            var inner = owner.StartCoroutine(Inner());
            // Waiting on a coroutine that was started separately resumes a frame after it ends:
            // Inner ends in frame 5, Outer in frame 6.
            yield return inner;
            log.Add($"outer end {Time.frameCount}");
        }

        var outer = owner.StartCoroutine(Outer());
        // Outer runs to its first yield at frame 0. These steps are frames 1 to 4 with the flag
        // still false, so frame 5 is the first to see it true.
        host.Step(4);
        flag = true;
        host.Step(3);
        Assert.Equal(new[]
        {
            "outer start 0", "outer frame 1", "nested 2", "inner start 2", "inner end 5", "outer end 6",
        }, log);
        Assert.True(outer.isDone);
    }

    [Fact]
    public void Stopping_a_sequence_from_inside_itself_ends_it()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("Owner").AddComponent<ActionComponent>();
        var steps = 0;
        Coroutine? self = null;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                // By the third pass self has been assigned, even though the first pass can run
                // before StartCoroutine returns. Stop does not abort the running code; the body
                // reaches its yield and is not resumed.
                if (steps == 3) self!.Stop();
                yield return null;
            }
        }
        self = owner.StartCoroutine(Body());
        host.Step(10);
        Assert.Equal(3, steps);
        Assert.Equal(RoutineStatus.Cancelled, self.status);
    }

    [Fact]
    public async Task Main_thread_work_posted_from_another_thread_runs_inside_the_next_frame()
    {
        using var host = new HeadlessHost();
        int? ranOn = null;
        await Task.Run(() =>
        {
            MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId);
        });
        // Read after the await, since the test may continue on a different thread there; Step runs
        // on this one.
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.Null(ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    /// <summary>
    /// Wraps a single wait as a coroutine, so the callback runs only once that wait has finished.
    /// </summary>
    private static IEnumerator Wait(YieldInstruction wait, Action then)
    {
        yield return wait;
        then();
    }
}
