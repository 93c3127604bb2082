using Platform;

namespace DefaultNamespace;

/// <summary>Scene component that holds the cut-sheet settings and runs <see cref="GridGenerator"/>.</summary>
public sealed class GridGeneratorMono : Component
{
    private readonly GridGenerator _gridGenerator = new();

    public int seed;
    public int xn, yn;
    public int width, height;
    /// <summary>Tab size in percent.</summary>
    public double t;
    /// <summary>Jitter in percent.</summary>
    public double j;
    public double radius, offset;

    /// <summary>The generator this component runs (its <c>flip</c> carries over between runs).</summary>
    public GridGenerator Generator => _gridGenerator;

    /// <summary>Writes the sheet; settings that would put NaN into it are refused with an error line and nothing is written.</summary>
    public bool Generate()
    {
        if (GridGenerator.CheckSettings(t, j, xn, yn, width, height, radius, offset) is { } problem)
        {
            Debug.LogError("[CutSheet] " + problem + "; no sheet written");
            return false;
        }
        _gridGenerator.generate(seed, t, j, xn, yn, width, height, radius, offset);
        return true;
    }
}
