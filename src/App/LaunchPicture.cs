namespace App;

/// <summary>A picture of the catalogue named on the command line as "CATEGORY/NAME": its category id and item name.</summary>
public readonly record struct LaunchPicture(int CategoryId, string ItemName)
{
    /// <summary>Longest item name accepted; catalogue names are short identifiers.</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Parses "CATEGORY/NAME": a positive category id, a slash, and a name of letters, digits, '_' and '-'
    /// (the name becomes part of asset keys and file names, so separators and dots are refused).
    /// </summary>
    public static bool TryParse(string text, out LaunchPicture picture)
    {
        picture = default;
        int slash = text.IndexOf('/');
        if (slash <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, slash), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int category) || category <= 0)
            return false;
        var name = text[(slash + 1)..];
        if (name.Length is 0 or > MaxNameLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        picture = new LaunchPicture(category, name);
        return true;
    }

    public override string ToString() => $"{CategoryId}/{ItemName}";
}
