namespace Platform;

/// <summary>
/// Runs the layout of the UI: before every render (and on request) the enabled layout controllers compute
/// their sizes bottom-up and place rects top-down, first horizontally, then vertically (text heights depend
/// on widths).
/// </summary>
public static class LayoutRebuilder
{
    internal static void Register(Component controller)
    {
        var list = UIRuntime.Of(controller.GameObject.Engine).LayoutControllers;
        if (!list.Contains(controller)) list.Add(controller);
    }

    internal static void Unregister(Component controller) =>
        UIRuntime.Of(controller.GameObject.Engine).LayoutControllers.Remove(controller);

    internal static void RebuildAll(UIRuntime ui)
    {
        if (ui.LayoutControllers.Count == 0) return;
        Rebuild(ui.LayoutControllers.Where(c => c.IsActiveAndEnabled));
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var ui = UIRuntime.Of(root.GameObject.Engine);
        Rebuild(ui.LayoutControllers.Where(c => c.IsActiveAndEnabled && c.Transform.IsChildOf(root)));
    }

    /// <summary>Kept for engine-style code: layouts are rebuilt before every render anyway.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { _ = rect; }

    private static void Rebuild(IEnumerable<Component> controllers)
    {
        var ordered = controllers.Select(c => (c, depth: Depth(c.Transform))).OrderBy(p => p.depth).Select(p => p.c).ToArray();
        if (ordered.Length == 0) return;
        // Sizes bottom-up (children before parents), placement top-down.
        for (int i = ordered.Length - 1; i >= 0; i--) Safe(ordered[i], static e => e.CalculateLayoutInputHorizontal());
        foreach (var c in ordered) SafeSet(c, static l => l.SetLayoutHorizontal());
        for (int i = ordered.Length - 1; i >= 0; i--) Safe(ordered[i], static e => e.CalculateLayoutInputVertical());
        foreach (var c in ordered) SafeSet(c, static l => l.SetLayoutVertical());
    }

    private static void Safe(Component c, Action<ILayoutElement> a)
    {
        if (c is not ILayoutElement e) return;
        try { a(e); } catch (Exception ex) { Debug.LogError($"Exception in {c} layout: {ex}"); }
    }

    private static void SafeSet(Component c, Action<ILayoutController> a)
    {
        if (c is not ILayoutController l) return;
        try { a(l); } catch (Exception ex) { Debug.LogError($"Exception in {c} layout: {ex}"); }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}
