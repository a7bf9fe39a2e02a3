using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Runs timed sequences and delayed calls for objects that are not scene components (manager assets).</summary>
public class CoroutinesSingleton : Component
{
    public static CoroutinesSingleton? Instance;

    static CoroutinesSingleton() => Scene.onSceneEnded += () => Instance = null;

    protected override void Awake()
    {
        if (Instance)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Calls the function and runs the sequence it returns on this object.</summary>
    public Quillmere.Engine.Coroutine Coroutine(Func<IEnumerator> routine) => StartCoroutine(routine());

    /// <summary>Waits the delay in game time, then calls the method once.</summary>
    public void InvokeMethod(Action method, float delay) => StartCoroutine(InvokeAfter(method, delay));

    private static IEnumerator InvokeAfter(Action method, float delay)
    {
        yield return new WaitForSeconds(delay);
        method();
    }
}
