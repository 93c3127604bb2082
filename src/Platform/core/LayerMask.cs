/*
 * Maps layer names to their numbers and back through one 32-slot table, where the index is both
 * the layer number and its bit in a mask.
 */
namespace Platform;

/// <summary>Named object layers (0..31) and masks of them.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Tile";
        Names[9] = "TileScrollCell";
        Names[10] = "ScrollPanel";
    }

    public const int Everything = ~0;

    /// <summary>The layer of a name, or -1 for unknown, empty or null names.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(Names, name);

    /// <summary>
    /// Out-of-range numbers and slots without a name both give an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>
    /// Unknown names are skipped, so they add no bit: "Water" and "UI" give 16 | 32 = 48.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
