using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Runs timed sequences and delayed calls for objects that are not scene components (manager assets).</summary>
public class CoroutinesSingleton : Component
{
    /// <summary>The scene's one CoroutinesSingleton; a new scene starts with none.</summary>
    public static CoroutinesSingleton? Instance { get => SceneSession.current.Get<Single>().instance; set => SceneSession.current.Get<Single>().instance = value; }

    private sealed class Single
    {
        public CoroutinesSingleton? instance;
    }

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
