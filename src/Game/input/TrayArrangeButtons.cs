using Game.Common;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The two small switches under the trays: edge pieces first, and (shown only while that is on) the colour sort.
/// A switch that is on is filled with the primary colour; both follow the trays' stored arrangement.
/// </summary>
public sealed class TrayArrangeButtons : Component
{
    public TilesScrollManager? trays;
    public Button? edgesButton;
    public Button? coloursButton;
    public Image? edgesFill, coloursFill;
    public Image? edgesIcon, coloursIcon;

    /// <summary>Connects the switches to the trays and shows their stored state.</summary>
    public void Bind(TilesScrollManager manager)
    {
        trays = manager;
        edgesButton?.OnClick.AddListener(OnEdgesClick);
        coloursButton?.OnClick.AddListener(OnColoursClick);
        manager.onArrangementChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (trays != null) trays.onArrangementChanged -= Refresh;
    }

    public void OnEdgesClick()
    {
        if (trays == null) return;
        Game.Audio.SoundsManager.Instance?.PlayClick(-1f);
        trays.SetArrangement(!trays.EdgesFirst, trays.ColourSort);
    }

    public void OnColoursClick()
    {
        if (trays is not { EdgesFirst: true }) return;
        Game.Audio.SoundsManager.Instance?.PlayClick(-1f);
        trays.SetArrangement(true, !trays.ColourSort);
    }

    /// <summary>Colours each switch by its state; the colour switch shows only with edge pieces first.</summary>
    public void Refresh()
    {
        bool edges = trays?.EdgesFirst ?? false;
        bool colours = edges && (trays?.ColourSort ?? false);
        Paint(edgesFill, edgesIcon, edges);
        Paint(coloursFill, coloursIcon, colours);
        coloursButton?.GameObject.SetActive(edges);
    }

    private static void Paint(Image? fill, Image? icon, bool on)
    {
        if (fill != null) fill.Color = on ? Theme.Primary : Theme.BackgroundDeep;
        if (icon != null) icon.Color = on ? Theme.OnPrimary : Theme.Ink;
    }
}
