using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The object of the scene's main camera: the first object tagged "MainCamera".</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";
    public const string ObjectName = "Main Camera";

    /// <summary>The main camera's object, or null when the scene has none.</summary>
    public static GameObject? gameObject => GameObject.FindWithTag(Tag);
}
