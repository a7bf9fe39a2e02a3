using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Copies of one template made in advance and handed out again once they are inactive,
/// so frequent effects (score pop-ups) do not build a new object every time.
/// </summary>
public class ObjectPool
{
    /// <summary>Copies made in advance.</summary>
    public int pooledAmount;
    /// <summary>May make more copies when every copy is in use.</summary>
    public bool willGrow;
    /// <summary>Every copy ever made, in creation order.</summary>
    public List<GameObject> pooledObjects = new();
    /// <summary>What is copied.</summary>
    public Template loadPrefab;

    public ObjectPool(Template template, Transform? parent, int amount, bool grow)
    {
        ArgumentNullException.ThrowIfNull(template);
        loadPrefab = template;
        pooledAmount = amount;
        willGrow = grow;
        for (var i = 0; i < amount; i++)
        {
            var copy = EngineObject.Instantiate(template, parent);
            copy.SetActive(false);
            pooledObjects.Add(copy);
        }
    }

    /// <summary>The first free copy in creation order, activated; a new copy when none is free and the pool may grow; otherwise none.</summary>
    public GameObject? GetPooledObject(Transform? parent)
    {
        foreach (var copy in pooledObjects)
        {
            // A copy destroyed with its parent can never be handed out again.
            if (!copy || copy.activeInHierarchy) continue;
            copy.SetActive(true);
            return copy;
        }
        if (!willGrow) return null;
        var made = EngineObject.Instantiate(loadPrefab, parent);
        pooledObjects.Add(made);
        return made;
    }
}
