using System.Collections.Frozen;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

/// <summary>
/// Every word the player sees, in each language the game has: the game's own Chinese (the default)
/// and English. Templates name an entry through <see cref="LocalizedText"/>; code asks with
/// <see cref="Get(string)"/> when it builds or switches a text, never per frame. The chosen language
/// is stored with the progress, so it comes back at the next start. Main thread only.
/// </summary>
public static class GameText
{
    /// <summary>The game's own texts.</summary>
    public const string Chinese = "zh";

    /// <summary>The second language.</summary>
    public const string English = "en";

    /// <summary>The store key that keeps the player's choice.</summary>
    public const string PrefsKey = "Language";

    // One table for every run: it never changes after it is built.
    private static readonly FrozenDictionary<string, (string Zh, string En)> s_table = new Dictionary<string, (string Zh, string En)>(StringComparer.Ordinal)
    {
        ["title.subtitle"] = ("护送奶奶过马路", "Walk Grandma Across"),
        ["title.hint"] = ("拖动屏幕，让保镖撞开来车", "Drag to knock the cars away"),
        ["title.start"] = ("开始", "Start"),
        ["title.language"] = ("English", "中文"),
        ["loading.title"] = ("看清她走的路线！", "Watch the route she takes!"),
        ["loading.subtitle"] = ("奶奶马上沿着这条线出发", "Grandma will walk this line next"),
        ["challenge.title"] = ("挑战关卡", "Challenge"),
        ["challenge.subtitle"] = ("来车更多，小心！", "More traffic. Careful!"),
        ["start.title"] = ("准备好了吗？", "Ready?"),
        ["start.subtitle"] = ("看完路线，保护好奶奶", "Watch the route, keep Grandma safe"),
        ["start.go"] = ("出发", "Go"),
        ["over.title"] = ("哎呀！", "Oops!"),
        ["over.subtitle"] = ("奶奶被撞倒了", "Grandma was knocked down"),
        ["over.retry"] = ("重试", "Retry"),
        ["over.cause"] = ("撞到她的是：", "Hit by: "),
        ["kind.car"] = ("汽车", "a car"),
        ["kind.bus"] = ("公交车", "a bus"),
        ["kind.minicar"] = ("小汽车", "a small car"),
        ["kind.passer"] = ("行人", "a passer-by"),
        ["kind.dog"] = ("小狗", "a dog"),
        ["kind.alligator"] = ("鳄鱼", "an alligator"),
        ["kind.scenery"] = ("路边的东西", "the roadside"),
        ["clear.title"] = ("过关！", "Cleared!"),
        ["clear.subtitle"] = ("奶奶平安到达", "Grandma made it safely"),
        ["clear.next"] = ("下一关", "Next"),
        ["quit.title"] = ("要离开吗？", "Leave the game?"),
        ["quit.saved"] = ("关卡进度已保存", "Your progress is saved"),
        ["quit.keys"] = ("M 键：声音开关", "M: sound on or off"),
        ["quit.quit"] = ("退出游戏", "Quit"),
        ["quit.stay"] = ("继续游戏", "Keep playing"),
        ["hud.stage"] = ("关卡", "Stage "),
        ["hud.punches"] = ("出拳 ", "Punches "),
        ["hud.steer"] = ("按住拖动，保镖就往那边跑", "Press and drag: he runs that way"),
        ["toast.link"] = ("请在浏览器中打开：", "Open this in a browser: "),
        ["notice.store"] = ("这次进度不会保存：存档文件读不出来", "Progress is not saved this run: the save file cannot be read"),
        ["review.title"] = ("喜欢护送奶奶过马路吗？", "Enjoying Granwalk?"),
        ["review.prompt"] = ("点星星给我们打分", "Tap a star to rate it."),
        ["review.later"] = ("以后再说", "Not now"),
        ["review.submit"] = ("提交", "Submit"),

        // The message window draws with the window library's built-in Latin font, so both languages
        // keep the same words there.
        ["window.running"] = ("Granwalk is already running.", "Granwalk is already running."),
        ["window.closeOther"] = ("Close the other game first.", "Close the other game first."),
        ["window.lockUnreadable"] = ("The data folder's lock cannot be opened.", "The data folder's lock cannot be opened."),
        ["window.otherUsersLock"] = ("It may be another user's game's.", "It may be another user's game's."),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Runs after the language changed (the player's control, a restore at start).</summary>
    public static event Action? Changed
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }

    /// <summary>The language shown now: <see cref="Chinese"/> or <see cref="English"/>.</summary>
    public static string Language
    {
        get => S.Language;
        private set => S.Language = value;
    }

    /// <summary>Every entry's key, for checks over the whole table.</summary>
    public static IEnumerable<string> Keys => s_table.Keys;

    /// <summary>True for a language code the game has.</summary>
    public static bool IsLanguage(string? code) => code is Chinese or English;

    /// <summary>The entry in the language shown now; the key itself when there is no such entry.</summary>
    public static string Get(string key) => Get(key, Language);

    /// <summary>The entry in <paramref name="language"/>.</summary>
    public static string Get(string key, string language) =>
        s_table.TryGetValue(key, out var entry) ? (language == English ? entry.En : entry.Zh) : key;

    /// <summary>Shows <paramref name="language"/> from now on and stores it as the player's choice.</summary>
    public static void Use(string language)
    {
        if (!IsLanguage(language))
        {
            return;
        }

        PlayerPrefs.SetString(PrefsKey, language);
        if (language == Language)
        {
            return;
        }

        Language = language;
        Log.Info("Language " + language);
        S.Changed?.Invoke();
    }

    /// <summary>The other language: what the title's language button switches to.</summary>
    public static string Other => Language == English ? Chinese : English;

    /// <summary>Takes the stored choice (the default when there is none or it is not one of ours).</summary>
    public static void Restore()
    {
        var stored = PlayerPrefs.GetString(PrefsKey, Chinese);
        var language = IsLanguage(stored) ? stored : Chinese;
        if (language != Language)
        {
            Language = language;
            S.Changed?.Invoke();
        }
    }

    private sealed class State
    {
        public Action? Changed;
        public string Language = Chinese;
    }
}
