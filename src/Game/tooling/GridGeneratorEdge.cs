namespace DefaultNamespace;

/// <summary>
/// One inner edge as the cut generator writes it: a horizontal edge lies on row line <see cref="Row"/> under
/// column <see cref="Column"/>; a vertical one on column line <see cref="Column"/> beside row <see cref="Row"/>.
/// <see cref="Points"/> are p0 … p9 as (along, across) sheet coordinates, already cut to hundredths; the tab
/// points to the negative side (up or left) when <see cref="Flip"/> is set, otherwise down or right.
/// </summary>
internal readonly record struct GridGeneratorEdge(bool Vertical, int Column, int Row, bool Flip, (double Along, double Across)[] Points)
{
    /// <summary>Point i as sheet (x, y), y down.</summary>
    public (double X, double Y) At(int i) => Vertical ? (Points[i].Across, Points[i].Along) : (Points[i].Along, Points[i].Across);
}
