namespace Platform;

/// <summary>Whether the user's consent to personalised ads is needed and given.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }
