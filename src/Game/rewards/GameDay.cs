/*
 * Reduces a local date to its year and day of year, and converts that pair to and from the JSON
 * text that DailyBonusManager stores and compares.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Rewards;

/// <summary>A calendar day of the local date; stored as {"year":2024,"dayOfYear":35}.</summary>
public sealed record GameDay(int year, int dayOfYear)
{
    public static GameDay From(DateTime local) => new(local.Year, local.DayOfYear);

    public string ToJson() => string.Create(CultureInfo.InvariantCulture, $"{{\"year\":{year},\"dayOfYear\":{dayOfYear}}}");

    /// <summary>The day in <paramref name="json"/>; null when the text is not such a day.</summary>
    public static GameDay? Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json) || json.Length > 256) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 2 });
            var root = doc.RootElement;
            // Day 366 is accepted for any year, and the year itself has no range check here.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("year", out var y) || !y.TryGetInt32(out int year)
                || !root.TryGetProperty("dayOfYear", out var d) || !d.TryGetInt32(out int day)
                || day < 1 || day > 366)
                return null;
            return new GameDay(year, day);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // TryGetInt32 throws this when the property is not a number, as in "year":"2024".
            return null;
        }
    }

    /// <summary>
    /// The year decides first, so day 365 of 2023 is before day 1 of 2024; equal days give false.
    /// </summary>
    public bool IsBefore(GameDay other) => year < other.year || (year == other.year && dayOfYear < other.dayOfYear);
}
