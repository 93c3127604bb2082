using System.Numerics;

namespace Platform;

/// <summary>
/// How the still-layer cache sees one entry of a draw list: <see cref="Key"/> names it from frame to frame (a
/// renderer, a canvas), <see cref="Signature"/> digests everything that decides its pixels, and the world box
/// holds everything it draws. An entry without a key is drawn live every frame.
/// </summary>
public readonly record struct StillItem(object? Key, ulong Signature, Vector3 BoundsMin, Vector3 BoundsMax);
