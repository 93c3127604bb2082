using System.Globalization;

namespace Platform;

/// <summary>
/// A coordinate or distance of an input script: plain pixels ("540"), or a fraction of the screen width ("0.5w")
/// or height ("0.25h").
/// </summary>
public readonly record struct ScriptNumber(float Value, char Unit = 'p')
{
    public float Resolve(Vector2Int screen) => Unit switch
    {
        'w' => Value * screen.X,
        'h' => Value * screen.Y,
        _ => Value,
    };

    public static bool TryParse(string text, out ScriptNumber number)
    {
        number = default;
        char unit = 'p';
        var body = text;
        if (text.Length > 1 && (text[^1] is 'w' or 'W' or 'h' or 'H'))
        {
            unit = char.ToLowerInvariant(text[^1]);
            body = text[..^1];
        }
        if (!float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
        number = new ScriptNumber(v, unit);
        return true;
    }

    public override string ToString() =>
        Unit == 'p' ? Value.ToString(CultureInfo.InvariantCulture) : Value.ToString(CultureInfo.InvariantCulture) + Unit;
}
