/// <summary>Which sides of one piece carry a knob. Sides can only be switched on.</summary>
public sealed class TileParameters
{
    /// <summary>
    /// Sides are those of the unturned piece; QuarterTurn.Knobs remaps them for display, so a lone
    /// left knob reads as up at turn 1.
    /// </summary>
    private HasConnectorType _hasUpConnector;
    private HasConnectorType _hasDownConnector;
    private HasConnectorType _hasLeftConnector;
    private HasConnectorType _hasRightConnector;

    /// <summary>
    /// Any value other than Yes reads as no knob.
    /// </summary>
    public bool hasUpConnector => _hasUpConnector == HasConnectorType.Yes;
    public bool hasDownConnector => _hasDownConnector == HasConnectorType.Yes;
    public bool hasLeftConnector => _hasLeftConnector == HasConnectorType.Yes;
    public bool hasRightConnector => _hasRightConnector == HasConnectorType.Yes;

    /// <summary>
    /// Worked out afresh on each read, so one setter call is enough to make it false.
    /// </summary>
    public bool hasNoConnectors => !hasUpConnector && !hasDownConnector && !hasLeftConnector && !hasRightConnector;

    /// <summary>
    /// Sets this piece's side only and can be repeated without further effect; a neighbour's
    /// touching side is not updated.
    /// </summary>
    public void SetUpConnector() => _hasUpConnector = HasConnectorType.Yes;
    public void SetDownConnector() => _hasDownConnector = HasConnectorType.Yes;
    public void SetLeftConnector() => _hasLeftConnector = HasConnectorType.Yes;
    public void SetRightConnector() => _hasRightConnector = HasConnectorType.Yes;
}
