namespace Quillmere.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a live C# reference, so
/// <c>if (obj)</c> is the test for "exists and not destroyed".
/// </summary>
public abstract class EngineObject
{
    public bool destroyed { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay in game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        var scene = target switch
        {
            GameObject g => g.scene,
            Component c => c.gameObject.scene,
            ScriptableObject a => DestroyAssetNow(a),
            _ => throw new ArgumentException($"Cannot destroy a {target.GetType().Name}."),
        };
        scene?.ScheduleDestroy(target, delay);
    }

    private static Scene? DestroyAssetNow(ScriptableObject asset)
    {
        ScriptableObject.DestroyAsset(asset);
        return null;
    }

    /// <summary>Makes a fresh copy of a template, named "Name(Clone)", under the given parent.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
}
