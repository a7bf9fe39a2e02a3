/*
 * Checks that per-scene state (session objects, assets, the platform's random numbers and click
 * listeners) belongs to one scene on one thread. The first test follows it through time: made
 * before a scene, used in it, gone after it. The second runs two scenes at once on two threads and
 * compares a summary string from each.
 */
using Quillmere.Engine.Testing;

namespace Quillmere.Engine.Tests;

public class SceneSessionTests
{
    private sealed class Counter
    {
        public int value;
    }

    private sealed class Asset : ScriptableObject;

    [Fact]
    public void What_is_made_before_a_scene_is_its_own_and_its_end_leaves_the_next_scene_fresh()
    {
        // No scene exists yet; the host opened below must take over this counter and asset, and
        // destroy the asset when it is disposed.
        SceneSession.current.Get<Counter>().value = 3;
        var early = ScriptableObject.CreateInstance<Asset>();
        using (var host = new HeadlessHost())
        {
            Assert.Same(host.scene.session, SceneSession.current);
            Assert.Equal(3, SceneSession.current.Get<Counter>().value);
            Assert.Equal([early], ScriptableObject.FindObjectsOfTypeAll<Asset>());
        }
        Assert.True(early.destroyed);
        using var next = new HeadlessHost();
        Assert.Equal(0, SceneSession.current.Get<Counter>().value);
        Assert.Empty(ScriptableObject.FindObjectsOfTypeAll<Asset>());
        // One scene per thread: a second one here while the first lives is a mistake.
        Assert.Throws<InvalidOperationException>(() => new Scene("Second"));
    }

    [Fact]
    public void Scenes_on_two_threads_each_see_their_own_scene_session_assets_platform_and_clicks()
    {
        var seen = new string[2];
        var errors = new Exception?[2];
        // Both threads meet here twice: once when their scenes are set up, and again after
        // reading, so neither scene closes while the other is still looking.
        using var together = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                Platform.UseTestDoubles(seed: 100 + i);
                using var host = new HeadlessHost(sceneName: $"S{i}");
                ScriptableObject.CreateInstance<Asset>().name = $"asset {i}";
                var clicks = 0;
                Button.onAnyClick.AddListener(_ => clicks++);
                var button = new GameObject("B").AddComponent<Button>();
                // Both scenes are alive and made their things before either looks.
                together.SignalAndWait();
                SceneSession.current.Get<Counter>().value += i + 1;
                button.Press();
                host.Step();
                seen[i] = $"{Scene.current?.name} {string.Join(",", ScriptableObject.FindObjectsOfTypeAll<Asset>().Select(a => a.name))} " +
                    $"{SceneSession.current.Get<Counter>().value} {Platform.Random.Range(0, 1_000_000)} {clicks}";
                together.SignalAndWait();
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the test process, so it is kept and
                // asserted after the joins.
                errors[i] = e;
                // Leaving the barrier lets the other thread go on instead of waiting forever for
                // this one.
                try { together.RemoveParticipant(); } catch (InvalidOperationException) { }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, Assert.Null);
        // Shared state would show here: a common counter could reach 1 + 2 = 3 and common
        // listeners would count two clicks. The number is the first one drawn from the thread's
        // own seed.
        Assert.Equal($"S0 asset 0 1 {new SeededRandom(100).Range(0, 1_000_000)} 1", seen[0]);
        Assert.Equal($"S1 asset 1 2 {new SeededRandom(101).Range(0, 1_000_000)} 1", seen[1]);
    }
}
