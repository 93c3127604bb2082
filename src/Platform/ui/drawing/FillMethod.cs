namespace Platform;

/// <summary>Which part of a Filled <see cref="Image"/> is drawn for a fill amount.</summary>
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
