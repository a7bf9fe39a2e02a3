namespace Quillmere.Engine;

/// <summary>
/// Lays out all controllers of a scene: widths first (parents before children), then heights (so
/// wrapped texts know their width), repeated while a pass still changes something (at most three).
/// </summary>
internal static class LayoutSystem
{
    public static void Run(List<LayoutController> controllers)
    {
        var list = new List<(LayoutController c, int depth)>();
        foreach (var c in controllers)
        {
            if (!c.isActiveAndEnabled) continue;
            var depth = 0;
            for (var t = c.transform.parent; t != null; t = t.parent) depth++;
            list.Add((c, depth));
        }
        list.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.c.runOrder.CompareTo(b.c.runOrder));

        var previous = new int[list.Count];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var axis = 0; axis < 2; axis++)
                foreach (var (c, _) in list) c.SetLayout(axis);
            var stable = true;
            for (var i = 0; i < list.Count; i++)
            {
                var s = list[i].c.ComputeSignature();
                if (s != previous[i]) stable = false;
                previous[i] = s;
            }
            if (stable && pass > 0) break;
        }
        for (var i = 0; i < list.Count; i++) list[i].c.lastSignature = previous[i];
    }
}
