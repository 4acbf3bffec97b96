namespace Stillroom.Game.Locale;

/// <summary>
/// Every player-facing string outside the survey's own tables, by key, in each language. A key that is missing
/// reads as itself, so a forgotten entry shows on screen instead of crashing.
/// </summary>
public static class UiText
{
    private static readonly Dictionary<string, (string English, string Russian)> Table = new()
    {
        // The prompt under the crosshair, one per kind of usable prop.
        ["prompt.use"] = ("Use", "Использовать"),
        ["prompt.pickup"] = ("Pick Up", "Взять"),
        ["prompt.press"] = ("Press", "Нажать"),
        ["prompt.trash"] = ("Trash", "Выбросить"),
        ["prompt.open"] = ("Open", "Открыть"),
        ["prompt.toggle"] = ("Toggle", "Переключить"),
        ["prompt.look"] = ("Look", "Посмотреть"),

        // The in-game ad network's chrome. "{0}" is the number of seconds left.
        ["ad.label"] = ("ADVERTISEMENT", "РЕКЛАМА"),
        ["ad.close_in"] = ("Close in {0}", "Закрыть через {0}"),
        ["ad.mark"] = ("AD", "РЕКЛАМА"),

        // Captions of the sounds that matter, shown while they play.
        ["caption.alarm"] = ("[the alarm clock rings]", "[звонит будильник]"),
        ["caption.door"] = ("[a door creaks open]", "[со скрипом открывается дверь]"),
        ["caption.thunder"] = ("[thunder]", "[гром]"),
        ["caption.footsteps"] = ("[footsteps behind you]", "[шаги за спиной]"),
        ["caption.ending_song"] = ("[a slow, sad song plays]", "[звучит медленная печальная песня]"),

        // The brightness calibration at the first start.
        ["calibration.title"] = ("BRIGHTNESS", "ЯРКОСТЬ"),
        ["calibration.hint"] = ("Adjust until the mark is barely visible", "Настройте так, чтобы знак был едва виден"),
        ["calibration.keys"] = ("Left / Right or the mouse wheel: adjust      Enter or click: done",
            "Влево / вправо или колесо мыши: настроить      Enter или щелчок: готово"),
    };

    public static string Get(string key, Language language)
    {
        if (!Table.TryGetValue(key, out var entry))
            return key;
        return language == Language.Russian ? entry.Russian : entry.English;
    }

    /// <summary>A string with one number in it (e.g. "Close in {0}"), formatted the same way in every culture.</summary>
    public static string Format(string key, Language language, int value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key, language), value);

    /// <summary>The keys in the table (tests check that each has both languages).</summary>
    public static IEnumerable<string> Keys => Table.Keys;
}
