namespace Platform;

/// <summary>How a <see cref="Button"/> shows its state: not at all, by tinting its graphic, or by scaling itself.</summary>
public enum ButtonTransition { None, ColorTint, Scale }
