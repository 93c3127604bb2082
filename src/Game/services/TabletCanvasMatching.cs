using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// Makes its canvas scale by height on tablets (<see cref="tabletMatch"/>) and by width on phones. A landscape
/// screen (a desktop window wider than tall) scales by height too: by width its canvas would be too short for the
/// top and bottom bars. The match is applied as soon as the component is added, so rectangles that read the
/// canvas scale when they start see the final one.
/// </summary>
public sealed class TabletCanvasMatching : Component
{
    public float tabletMatch = 1f;
    private CanvasScaler? _canvasScaler;

    protected override void Awake()
    {
        _canvasScaler = GameObject.GetComponent<CanvasScaler>();
        UpdateMatch(DeviceUtils.IsTablet());
    }

    protected override void Start() => UpdateMatch(DeviceUtils.IsTablet());

    public void UpdateMatch(bool isTablet)
    {
        if (_canvasScaler == null) return;
        bool landscape = Screen.Width > Screen.Height;
        _canvasScaler.MatchWidthOrHeight = isTablet ? tabletMatch : landscape ? 1f : 0f;
    }
}
