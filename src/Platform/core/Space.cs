namespace Platform;

/// <summary>The axes a movement is expressed in: the object's own (rotated) axes or the world's.</summary>
public enum Space { World, Self }
