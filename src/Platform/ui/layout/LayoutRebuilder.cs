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
        Rebuild(ui, null);
    }

    /// <summary>Lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(UIRuntime.Of(root.GameObject.Engine), root);

    /// <summary>Kept for engine-style code: layouts are rebuilt before every render anyway.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { _ = rect; }

    private static void Rebuild(UIRuntime ui, RectTransform? root)
    {
        var ordered = ui.LayoutScratch;
        ordered.Clear();
        foreach (var c in ui.LayoutControllers)
            if (c.IsActiveAndEnabled && (root is null || c.Transform.IsChildOf(root))) ordered.Add((c, Depth(c.Transform), ordered.Count));
        if (ordered.Count == 0) return;
        // Parents before children; registration order among equals.
        ordered.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order));
        // Sizes bottom-up (children before parents), placement top-down.
        for (int i = ordered.Count - 1; i >= 0; i--) Safe(ordered[i].c, static e => e.CalculateLayoutInputHorizontal());
        for (int i = 0; i < ordered.Count; i++) SafeSet(ordered[i].c, static l => l.SetLayoutHorizontal());
        for (int i = ordered.Count - 1; i >= 0; i--) Safe(ordered[i].c, static e => e.CalculateLayoutInputVertical());
        for (int i = 0; i < ordered.Count; i++) SafeSet(ordered[i].c, static l => l.SetLayoutVertical());
        ordered.Clear();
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
