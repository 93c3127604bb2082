using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>Makes its canvas scale by height on tablets (<see cref="tabletMatch"/>) and by width on phones.</summary>
public sealed class TabletCanvasMatching : Component
{
    public float tabletMatch = 1f;
    private CanvasScaler? _canvasScaler;

    protected override void Awake() => _canvasScaler = GameObject.GetComponent<CanvasScaler>();

    protected override void Start() => UpdateMatch(DeviceUtils.IsTablet());

    public void UpdateMatch(bool isTablet)
    {
        if (_canvasScaler != null) _canvasScaler.MatchWidthOrHeight = isTablet ? tabletMatch : 0f;
    }
}
