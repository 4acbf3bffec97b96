namespace Stillroom.Game.Locale;

/// <summary>
/// Every player-facing string outside the survey's own tables, by key, in each language. A key that is missing
/// reads as itself, so a forgotten entry shows on screen instead of crashing.
/// </summary>
public static class UiText
{
    private static readonly Dictionary<string, (string English, string Russian)> Table = new()
    {
    };

    public static string Get(string key, Language language)
    {
        if (!Table.TryGetValue(key, out var entry))
            return key;
        return language == Language.Russian ? entry.Russian : entry.English;
    }

    /// <summary>The keys in the table (tests check that each has both languages).</summary>
    public static IEnumerable<string> Keys => Table.Keys;
}
