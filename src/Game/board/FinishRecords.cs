using Game.Struct;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The finish screen's record card: the finished game's play time and drops, each with the best for that
/// picture and size under it, or "New best!" when this game beat it. Hidden until a finished game is shown.
/// </summary>
public sealed class FinishRecords : Component
{
    public const string TimeTerm = "Records/Time";
    public const string DropsTerm = "Records/Drops";
    public const string BestTerm = "Records/Best";
    public const string NewBestTerm = "Records/NewBest";

    public CanvasGroup? group;
    public Text? timeValue, timeNote, dropsValue, dropsNote;
    /// <summary>Colour of a note that tells of a new best, and of a plain one.</summary>
    public Color newBestColor = Color.White, noteColor = Color.White;

    /// <summary>The game last shown.</summary>
    public PlayResult? shown;

    /// <summary>Fills the card with a finished game and makes it part of the screen (it fades in with the buttons).</summary>
    public void Show(PlayResult result)
    {
        shown = result;
        var loc = Localization.Current;
        timeValue?.SetText(PlayRecords.FormatTime(result.Seconds));
        dropsValue?.SetText(result.Drops.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Note(timeNote, loc.Get(TimeTerm), result.IsNewBestTime, loc.Get(BestTerm, PlayRecords.FormatTime(result.BestSeconds)));
        Note(dropsNote, loc.Get(DropsTerm), result.IsNewBestDrops,
            loc.Get(BestTerm, result.BestDrops.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        GameObject.SetActive(true);
    }

    private void Note(Text? label, string caption, bool isNewBest, string best)
    {
        if (label == null) return;
        label.SetText(caption + "  ·  " + (isNewBest ? Localization.Current.Get(NewBestTerm) : best));
        label.Color = isNewBest ? newBestColor : noteColor;
        label.FontStyle = isNewBest ? FontStyle.Bold : FontStyle.Normal;
    }

    /// <summary>Fades the card with the finish buttons.</summary>
    public void Fade(bool visible, float duration, float delay)
    {
        if (group == null) return;
        Tween.Kill(group);
        group.TweenAlpha(visible ? 1f : 0f, duration).SetDelay(delay);
    }
}
