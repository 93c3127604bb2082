namespace Platform;

/// <summary>
/// One entry of a <see cref="WorldRenderList"/>: a renderer, or an item its renderer added (then
/// <see cref="Added"/> is the item's number, else −1), with the keys it is sorted by.
/// </summary>
public readonly record struct WorldRenderEntry(Renderer? Renderer, int Added, float SortZ, int Queue, int SortingOrder, int Index);
