namespace Quillmere.Engine;

/// <summary>
/// A named builder of a fresh object tree: the replacement of a stored prefab. Copies are named
/// "Name(Clone)"; their components wake only once the whole tree is built.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;

    /// <param name="name">The template's name; copies are named name + "(Clone)".</param>
    /// <param name="build">Makes the tree under the given parent and returns its root.</param>
    public Template(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        var scene = Scene.current ?? throw new InvalidOperationException($"Cannot copy template \"{name}\": no scene is running.");
        GameObject root;
        using (scene.BeginBuild())
        {
            root = _build(parent) ?? throw new InvalidOperationException($"Template \"{name}\" built nothing.");
            if (root.transform.parent != parent) root.transform.SetParent(parent, false);
            root.name = name + "(Clone)";
        }
        return root;
    }

    public override string ToString() => name;
}
