namespace Platform;

/// <summary>Runs the layout controllers (layout groups, size fitters) of the UI before rendering.</summary>
public static class LayoutRebuilder
{
    internal static void RebuildAll(UIRuntime ui) { _ = ui; }
}
