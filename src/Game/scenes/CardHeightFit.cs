using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>
/// Keeps a card tall enough for a stack of content whose height follows its text: the card's height is the room
/// above the stack, the stack's own height and the room below it (where bottom-anchored buttons sit), and never
/// less than <see cref="minHeight"/>. Long translations or the larger text make the card grow instead of the
/// text shrinking.
/// </summary>
public sealed class CardHeightFit : Component
{
    public RectTransform? card;
    public RectTransform? stack;
    public float above;
    public float below;
    public float minHeight;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (card == null || stack == null) return;
        float height = MathF.Max(minHeight, above + LayoutUtility.GetPreferredSize(stack, 1) + below);
        if (MathF.Abs(card.SizeDelta.Y - height) > 0.5f) card.SizeDelta = new Vector2(card.SizeDelta.X, height);
    }
}
