/*
 * Ties a transform, a component list and an active flag to one scene, which runs the component
 * hooks. An object counts as active only while it and its ancestors are switched on; that result
 * is cached and pushed down the tree on a change, and only then is the scene told to wake or
 * disable components. Component lookups skip destroyed components and walk the transform tree up
 * or down.
 */
namespace Quillmere.Engine;

/// <summary>A named object of the scene with a transform, a tag, children and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // Kept up to date on every change of activeSelf or parent, so the many per-frame checks do not
    // walk up to the root each time.
    private bool _activeInHierarchy;

    /// <summary>
    /// The scene is Scene.current even when a parent is given.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(name, parent, Scene.current ?? throw new InvalidOperationException($"Cannot create \"{name}\": no scene is running."))
    {
    }

    public GameObject(string name, Transform? parent, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
        transform.AttachOnCreate(parent);
        // A new object is switched on itself, so the parent alone decides; with no components yet,
        // no hooks are due.
        _activeInHierarchy = parent == null || parent.gameObject._activeInHierarchy;
        scene.Register(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene scene { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => tag == t;

    /// <summary>
    /// The old state is read first and the whole subtree refreshed before hooks run, so they see
    /// final flags. Under an inactive parent the state stays false and no hook runs.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        RefreshActiveInHierarchy();
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Brings the kept activeInHierarchy of this object and its descendants in line after a change.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = transform.parent;
        // Reads the parent's cached flag, so a parent must be refreshed before its children.
        var now = _activeSelf && (parent == null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return; // the descendants follow from this one, so they are right too
        _activeInHierarchy = now;
        var children = transform.children;
        for (var i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInHierarchy();
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive) return;
        if (now) scene.Activate(this); else scene.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Attaching and listing come before the scene is told, because Awake and OnEnable may run
    /// inside this call and look up components. During a build, or on an inactive object, they
    /// wait.
    /// </summary>
    public Component AddComponent(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object \"{name}\".");
        // Removal does not clear the owner, so a destroyed component can't be added again.
        if (component.gameObjectOrNull != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to \"{component.gameObject.name}\".");
        component.Attach(this);
        _components.Add(component);
        scene.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order added; T may be an interface. A component can still be
    /// found during its own OnDestroy, as it is marked destroyed afterwards.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.destroyed).OfType<T>().ToArray();

    /// <summary>First component of the type in this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch, itself included.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g.activeInHierarchy) return;
            // An object's own components come before those of its descendants.
            foreach (var c in g._components) if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in g.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the searches downwards, ignores whether objects are
        // active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first live, active object of the running scene with this name.</summary>
    public static GameObject? Find(string name) => Scene.current?.Find(name);

    /// <summary>
    /// Gives null when no scene is current; inactive objects are not searched.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => Scene.current?.FindWithTag(tag);

    public override string ToString() => name;
}
