using Game.Common;
using Platform;

namespace Game.Dialogs;

/// <summary>A question with two answers: the confirming button runs the action, the other (or the backdrop) only closes.</summary>
public class ConfirmDialog : Dialog
{
    public Text? messageText;
    public Button? yesButton;
    public Button? noButton;

    private Action? _onYes;

    public void Show(string message, Action onYes)
    {
        messageText?.SetText(message);
        _onYes = onYes;
        ShowDialog(0f);
    }

    public void OnYesClick()
    {
        MenuRoot.PlayClick();
        var action = _onYes;
        _onYes = null;
        CloseDialog();
        action?.Invoke();
    }

    public override void CloseDialog()
    {
        _onYes = null;
        base.CloseDialog();
    }
}
