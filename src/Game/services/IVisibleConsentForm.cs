namespace Game.Common;

/// <summary>A consent form that the player is reading: while it shows, the consent step's answer wait is paused.</summary>
public interface IVisibleConsentForm
{
    bool IsFormVisible { get; }
}
