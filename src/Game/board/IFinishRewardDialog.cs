namespace Game.Puzzle;

/// <summary>The finish reward dialog as the finish screen sees it: shown once, calling back when it has closed.</summary>
public interface IFinishRewardDialog
{
    /// <summary>Shows the reward for the finished picture; <paramref name="onClosed"/> runs once the dialog has closed.</summary>
    void ShowFinishReward(Action onClosed);
}
