using Game.Dialogs;

namespace Game.Rewards;

/// <summary>Tells that no video could be loaded; the dialog base's behaviour only.</summary>
public class RvNotLoadedDialog : Dialog
{
}
