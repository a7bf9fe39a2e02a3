using System.Runtime.CompilerServices;

namespace Quillmere.Engine;

/// <summary>Per-scene bookkeeping of the interface: live canvases, layout controllers and event systems.</summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<Scene, UIRegistry> Table = new();

    public readonly CanvasList canvases = new();
    public readonly List<LayoutController> layoutControllers = new();
    public readonly List<EventSystem> eventSystems = new();
    /// <summary>Drop-downs whose list is open, in the order they opened.</summary>
    public readonly List<Dropdown> openDropdowns = new();
    private bool _forceLayout;
    private bool _inLayout;

    public static UIRegistry For(Scene scene) => Table.GetValue(scene, static _ => new UIRegistry());

    public void MarkLayoutDirty() => _forceLayout = true;

    /// <summary>
    /// Runs layout when something it depends on changed since the last run (children added, removed,
    /// shown or hidden, sizes, texts). When nothing changed this only compares small fingerprints.
    /// </summary>
    public void EnsureLayout()
    {
        if (_inLayout || layoutControllers.Count == 0) return;
        var dirty = _forceLayout;
        if (!dirty)
        {
            foreach (var c in layoutControllers)
                if (c.isActiveAndEnabled && c.ComputeSignature() != c.lastSignature) { dirty = true; break; }
        }
        if (!dirty) return;
        _forceLayout = false;
        _inLayout = true;
        try { LayoutSystem.Run(layoutControllers); }
        catch (Exception e) { Debug.LogError($"Interface layout failed: {e}"); }
        finally { _inLayout = false; }
    }

    /// <summary>
    /// The back key closes the newest open drop-down list first, and nothing else sees that press
    /// (a panel behind the list stays open). Runs before the frame's updates.
    /// </summary>
    public static void TakeBackKey(Scene scene)
    {
        if (!scene.input.backPressed || !Table.TryGetValue(scene, out var registry)) return;
        var open = registry.openDropdowns;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            var dropdown = open[i];
            if (dropdown == null || !dropdown || !dropdown.isExpanded) { open.RemoveAt(i); continue; }
            dropdown.Hide();
            scene.input.UseBack();
            return;
        }
    }

    /// <summary>A list that ignores repeated adds (a component can be enabled twice without a disable in between only by mistake).</summary>
    public sealed class CanvasList : List<Canvas>
    {
        public new void Add(Canvas c) { if (!Contains(c)) base.Add(c); }
    }
}
