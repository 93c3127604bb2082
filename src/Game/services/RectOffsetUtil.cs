using System.Numerics;
using Game.Configs;
using Platform;

namespace Game.Common;

/// <summary>
/// Keeps one UI rectangle inside the screen's safe area and, when asked, clear of the bottom band kept for a
/// banner: it moves the rectangle, compresses it (inner edges) or stretches it (outer edges) by the cut-outs.
/// </summary>
public sealed class RectOffsetUtil : Component
{
    public enum OffsetType { None = 0, Move = 1, Compress = 2, Stretch = 3 }

    public bool initByUser;
    public float iosCoefficient = 0.5f;
    public float androidCoefficient = 0.5f;
    public float bottomOffsetWithOutBanner;
    public bool rightSafeArea, leftSafeArea;
    public bool topSafeArea, bottomSafeArea;
    public bool bannerAd;
    public OffsetType type;
    public Canvas? canvas;
    public RectTransform? rect;
    /// <summary>The configuration whose banner size is kept clear; the root's when unset.</summary>
    public GameConfig? config;

    private GameConfig? _listening;

    private GameConfig? Config => config ?? GameManagerCore.Instance?.config;

    protected override void Start()
    {
        if (initByUser) return;
        rect ??= GameObject.GetComponent<RectTransform>();
        if (canvas == null)
        {
            Debug.LogError(GameObject.Name + " Canvas reference is null.");
            return;
        }
        if (bannerAd && Config is { } c)
        {
            _listening = c;
            c.onBannerSizeChange += OnBannerSizeChange;
        }
        Init();
    }

    protected override void OnDestroy()
    {
        if (_listening != null) _listening.onBannerSizeChange -= OnBannerSizeChange;
        _listening = null;
    }

    public void Init()
    {
        rect ??= GameObject.GetComponent<RectTransform>();
        if (type == OffsetType.None)
        {
            Debug.LogError(GameObject.Name + " - Offset type is not selected.");
            return;
        }
        if (rect == null || canvas == null) return;
        float s = Scale;
        var safe = Screen.SafeArea;
        float top = (Screen.Height - safe.YMax) / s * androidCoefficient;
        float bottom = safe.YMin / s;
        if (topSafeArea) Apply(top: -top);
        if (bottomSafeArea) Apply(bottom: bottom);
        if (bannerAd) ApplyBanner(Config?.CurrentBannerSize ?? 0f);
    }

    private float Scale => canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;

    private void OnBannerSizeChange(float change) => ApplyBanner(change);

    private void ApplyBanner(float sizePx)
    {
        float offset = sizePx;
        if ((Config?.CurrentBannerSize ?? 0f) < 1f) offset += bottomOffsetWithOutBanner;
        Apply(bottom: offset / Scale);
    }

    /// <summary>Shifts the top edge by <paramref name="top"/> and the bottom edge by <paramref name="bottom"/>, by type.</summary>
    private void Apply(float top = 0f, float bottom = 0f)
    {
        var r = rect!;
        var delta = new Vector2(0f, top + bottom);
        switch (type)
        {
            case OffsetType.Move:
                r.AnchoredPosition += delta;
                break;
            case OffsetType.Compress:
                r.OffsetMax += new Vector2(0f, top);
                r.OffsetMin += new Vector2(0f, bottom);
                break;
            case OffsetType.Stretch:
                r.OffsetMin += new Vector2(0f, top);
                r.OffsetMax += new Vector2(0f, bottom);
                break;
        }
    }
}
