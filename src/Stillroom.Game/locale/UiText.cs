/*
 * Looks up interface text by a dotted string key and returns the wording for the language passed
 * in with each call. One static table holds an English and Russian pair per key; it is filled when
 * the type is initialised and only read afterwards, so there is no current language stored here
 * and no set-up call to make. Format builds on Get: it fetches the pattern first and then puts the
 * number in, so both share the same fallback for an unknown key. Keys exposes the table's own
 * keys, which lets a check walk the entries without a second list to maintain.
 */
namespace Stillroom.Game.Locale;

/// <summary>
/// Every player-facing string outside the survey's own tables, by key, in each language. A key that is missing
/// reads as itself, so a forgotten entry shows on screen instead of crashing.
/// </summary>
public static class UiText
{
    /// <summary>
    /// Both halves of a pair sit in one tuple, so an entry cannot compile with a language left out,
    /// though an empty text would be accepted and shown as blank. Entries are set through the
    /// indexer, so a key written twice does not throw: the later line silently replaces the earlier
    /// one. Keys compare by exact characters, case included: "options.windowMode.Windowed" is
    /// found, "options.windowMode.windowed" is not. A text read through Format needs its "{0}" in
    /// both languages, since a pattern without it drops the number without an error, and a literal
    /// brace in such a text has to be doubled.
    /// </summary>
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

        // A soft hint on the HUD's dialog line, once the ringing clock has waited a while for the player.
        ["hint.clock"] = ("The ringing clock can be pressed.", "На звонящий будильник можно нажать."),

        // The brightness calibration at the first start.
        ["calibration.title"] = ("BRIGHTNESS", "ЯРКОСТЬ"),
        ["calibration.hint"] = ("Adjust until the mark is barely visible", "Настройте так, чтобы знак был едва виден"),
        ["calibration.keys"] = ("Left / Right, d-pad or the mouse wheel: adjust      Enter, A or click: done",
            "Влево / вправо, крестовина или колесо: настроить      Enter, A или щелчок: готово"),

        // Menus: title, pause and options.
        ["menu.play"] = ("Play", "Играть"),
        ["menu.options"] = ("Options", "Настройки"),
        ["menu.quit"] = ("Quit", "Выход"),
        ["menu.resume"] = ("Resume", "Продолжить"),
        ["menu.quitDesktop"] = ("Quit to desktop", "Выйти на рабочий стол"),
        ["menu.paused"] = ("PAUSED", "ПАУЗА"),
        ["menu.quitQuestion"] = ("Quit? This run is lost.", "Выйти? Эта игра будет потеряна."),
        ["menu.no"] = ("No", "Нет"),
        ["menu.yes"] = ("Yes", "Да"),
        ["menu.back"] = ("Back", "Назад"),
        ["menu.hint"] = ("Arrows or d-pad to move, Enter or A to choose, Esc or B to go back", "Стрелки или крестовина - выбор, Enter или A - да, Esc или B - назад"),
        ["menu.hintTitle"] = ("Arrows or d-pad to move, Enter or A to choose", "Стрелки или крестовина - выбор, Enter или A - да"),
        ["menu.notice"] = ("This game contains darkness, sudden loud sounds and flashing light.", "В игре есть темнота, внезапные громкие звуки и мигающий свет."),
        ["options.title"] = ("OPTIONS", "НАСТРОЙКИ"),
        ["options.hint"] = ("Left and right change a value; changes apply at once", "Влево и вправо меняют значение; изменения сразу вступают в силу"),
        ["options.pressControl"] = ("Press a key, button or stick for this action (5 s)", "Нажмите клавишу, кнопку или стик для этого действия (5 с)"),
        ["options.section"] = ("Section", "Раздел"),
        ["options.page.sound"] = ("Sound", "Звук"),
        ["options.page.controls"] = ("Controls", "Управление"),
        ["options.page.display"] = ("Display", "Экран"),
        ["options.page.accessibility"] = ("Accessibility", "Доступность"),
        ["options.page.keys"] = ("Key bindings", "Клавиши"),
        ["options.on"] = ("On", "Вкл"),
        ["options.off"] = ("Off", "Выкл"),
        ["options.master"] = ("Master volume", "Общая громкость"),
        ["options.effects"] = ("Effects volume", "Громкость эффектов"),
        ["options.music"] = ("Music volume", "Громкость музыки"),
        ["options.ambience"] = ("Ambience volume", "Громкость фона"),
        ["options.sensitivity"] = ("Mouse sensitivity", "Чувствительность мыши"),
        ["options.invertY"] = ("Invert Y", "Инвертировать Y"),
        ["options.smoothing"] = ("Look smoothing", "Сглаживание обзора"),
        ["options.fov"] = ("Field of view", "Поле зрения"),
        ["options.stickSensitivity"] = ("Stick sensitivity", "Чувствительность стика"),
        ["options.deadZone"] = ("Stick dead zone", "Мёртвая зона стика"),
        ["options.pauseOnFocusLoss"] = ("Pause when the window loses focus", "Пауза при потере фокуса"),
        ["options.escapeQuits"] = ("Escape quits at once", "Escape сразу выходит"),
        ["options.windowMode"] = ("Window", "Окно"),
        ["options.windowMode.Windowed"] = ("Windowed", "В окне"),
        ["options.windowMode.Borderless"] = ("Borderless", "Без рамки"),
        ["options.windowMode.Fullscreen"] = ("Fullscreen", "Полный экран"),
        ["options.vsync"] = ("Vertical sync", "Вертикальная синхронизация"),
        ["options.frameCap"] = ("Frame cap", "Ограничение кадров"),
        ["options.retro"] = ("Retro look", "Ретро-вид"),
        ["options.resolutionFactor"] = ("Retro pixel size", "Размер ретро-пикселя"),
        ["options.brightness"] = ("Brightness", "Яркость"),
        ["options.textSize"] = ("Text size", "Размер текста"),
        ["options.hudBacking"] = ("Box behind HUD text", "Подложка под текстом"),
        ["options.captions"] = ("Captions", "Субтитры"),
        ["options.reducedFlashing"] = ("Reduced flashing", "Меньше вспышек"),
        ["options.language"] = ("Language", "Язык"),
        ["options.language.English"] = ("English", "English"),
        ["options.language.Russian"] = ("Русский", "Русский"),
        ["options.resetKeys"] = ("Reset all keys", "Сбросить все клавиши"),
        ["action.primary"] = ("Use / answer", "Использовать / ответить"),
        ["action.zoom"] = ("Zoom", "Приближение"),
        ["action.pause"] = ("Pause", "Пауза"),
        ["action.colorGrade"] = ("Night colour grade", "Ночной цвет"),
        ["action.advance"] = ("Advance a waiting row", "Дальше"),
        ["action.look.left"] = ("Look left", "Взгляд влево"),
        ["action.look.right"] = ("Look right", "Взгляд вправо"),
        ["action.look.up"] = ("Look up", "Взгляд вверх"),
        ["action.look.down"] = ("Look down", "Взгляд вниз"),
        ["action.menu.up"] = ("Menu up", "Меню: вверх"),
        ["action.menu.down"] = ("Menu down", "Меню: вниз"),
        ["action.menu.left"] = ("Menu left", "Меню: влево"),
        ["action.menu.right"] = ("Menu right", "Меню: вправо"),
        ["action.menu.confirm"] = ("Menu confirm", "Меню: выбрать"),
        ["action.menu.back"] = ("Menu back", "Меню: назад"),
        ["action.menu.click"] = ("Menu click", "Меню: щелчок"),
    };

    /// <summary>
    /// Takes the language on every call and keeps nothing between calls, so a change of language
    /// shows only when the caller asks again; text already handed out stays as it was. Format
    /// relies on this returning the raw pattern, with "{0}" still in it: "ad.close_in" in English
    /// gives "Close in {0}" here, and "Close in 5" only after Format is called with 5.
    /// </summary>
    public static string Get(string key, Language language)
    {
        // The fallback covers an unknown key only: "menu.start" is not in the table, so it comes
        // back as "menu.start", and through Format it also comes back unchanged because it has no
        // placeholder to fill. A null key is not covered, as the dictionary throws on it. The
        // lookup is tried before the language is considered, so a missing key reads the same in
        // both languages.
        if (!Table.TryGetValue(key, out var entry))
            return key;
        // Russian is the one value tested for, and whatever else arrives reads as English:
        // "menu.yes" gives "Да" for Russian and "Yes" otherwise. A language added to the enum
        // would therefore compile and show English until the tuple gains a text for it and this
        // choice gains a case.
        return language == Language.Russian ? entry.Russian : entry.English;
    }

    /// <summary>A string with one number in it (e.g. "Close in {0}"), formatted the same way in every culture.</summary>
    public static string Format(string key, Language language, int value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Get(key, language), value);

    /// <summary>The keys in the table (tests check that each has both languages).</summary>
    public static IEnumerable<string> Keys => Table.Keys;
}
