using Game.Dialogs;

namespace Game.Rewards;

/// <summary>Offers to watch a video again after it was closed before its end; the dialog base's behaviour only.</summary>
public class RvClosedDialog : Dialog
{
}
