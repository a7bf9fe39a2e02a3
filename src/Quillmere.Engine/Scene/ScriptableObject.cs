namespace Quillmere.Engine;

/// <summary>
/// A shared data asset that lives outside the scene for the whole run (manager assets, content).
/// Every asset made belongs to the scene session current where it was made, so that it can be found
/// by type; the assets end with that scene, so each host (and each test) starts with fresh assets.
/// </summary>
public abstract class ScriptableObject : EngineObject
{
    private readonly SceneSession _session;

    public string name { get; set; }

    protected ScriptableObject()
    {
        name = GetType().Name;
        _session = SceneSession.current;
        _session.AddAsset(this);
    }

    public static T CreateInstance<T>() where T : ScriptableObject, new() => new();

    /// <summary>Every live asset of the type in the current session, in creation order, whether or not a scene uses it.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class => SceneSession.current.AssetsOfType<T>();

    /// <summary>Destroys an asset at once (assets are not part of the frame).</summary>
    public static void DestroyAsset(ScriptableObject asset)
    {
        asset.destroyed = true;
        asset._session.RemoveAsset(asset);
    }

    public override string ToString() => name;
}
