/// <summary>Whether a knob sticks out of one side of a piece. A hole or a straight border is <see cref="No"/>.</summary>
public enum HasConnectorType
{
    No = 0,
    Yes = 1,
}
