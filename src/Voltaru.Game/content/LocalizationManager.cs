using Voltaru.Engine;
using Voltaru.Engine.Services;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Content;

/// <summary>
/// Player-visible texts by key in the chosen language. The table is built from the localization file (a
/// "Key" column and one column per language) and replaced whole by every build; listeners hear
/// <see cref="OnLanguageChange"/> a quarter of a second after each build.
/// </summary>
public sealed class LocalizationManager : MonoBehaviour, ITextLocalizer
{
    /// <summary>Seconds between a table build and the change notification.</summary>
    public const float ChangeDelay = 0.25f;

    /// <summary>The live instance.</summary>
    public static LocalizationManager? instance
    {
        get => ServiceRegistry.Find<LocalizationManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>Key to translation in the current language; null until the first build.</summary>
    public Dictionary<string, string>? localizedText;

    /// <summary>Longest translation kept; the longest text of the game is a few hundred characters.</summary>
    public const int MaxTranslationLength = 1000;

    /// <summary>Never set; nothing depends on it.</summary>
    public bool isReady;

    /// <summary>The header titles in file order, "Key" included.</summary>
    public List<string> supportedList = [];

    /// <summary>Language used when the wanted one has no column.</summary>
    public string defaultLanguage = "English";

    /// <summary>Title of the key column.</summary>
    public string defaultKey = "Key";

    static readonly Action Nothing = static () => { };

    static LocalizationManager() => StaticState.Register(static () =>
    {
        OnLanguageChange = Nothing;
    });

    /// <summary>Raised on the main thread after each table build; never empty, so raising it never fails.</summary>
    public static event Action OnLanguageChange = Nothing;

    /// <summary>The language of the last build.</summary>
    public string? currentLanguage { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<ITextLocalizer>(this);
        if (transform.parent == null)
            DontDestroyOnLoad(gameObject);
        GetDictionary(RemoteFilesData.GetLanguageData(), null);
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Runtime.Current.Services.Unregister<ITextLocalizer>(this);
        instance = null;
    }

    /// <summary>
    /// The translation of <paramref name="key"/>; the key itself before any table exists, and the key with
    /// every "_" as a space when the table lacks it.
    /// </summary>
    public string GetLocalizedValue(string key)
    {
        if (localizedText == null)
            return key;
        return localizedText.TryGetValue(key, out var value) ? value : key.Replace('_', ' ');
    }

    /// <summary>Parse <paramref name="csvText"/> and start the table build for <paramref name="langID"/> (null: the stored or system language).</summary>
    public bool GetDictionary(string csvText, string? langID)
    {
        var grid = CSVReader.SplitCsvGrid(csvText ?? "", true);
        StartCoroutine(Build(grid, langID));
        return true;
    }

    IEnumerator<object?> Build(string?[,] grid, string? langID)
    {
        var language = string.IsNullOrEmpty(langID) ? ChooseLanguage() : langID;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var titles = new List<string>();
        localizedText = table;
        supportedList = titles;

        int columns = grid.GetLength(0);
        int rows = grid.GetLength(1);
        int keyColumn = 0;
        var columnOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int x = 0; x < columns; x++)
        {
            var title = grid[x, 0]?.Trim();
            if (string.IsNullOrEmpty(title))
                continue;
            titles.Add(title);
            columnOf.TryAdd(title, x);
            if (title == defaultKey)
                keyColumn = x;
        }

        // Columns are found by their real position, so a header cell left empty cannot shift the languages.
        int languageColumn = columnOf.TryGetValue(language, out var c) ? c
            : columnOf.TryGetValue(defaultLanguage, out var d) ? d : -1;
        currentLanguage = languageColumn < 0 ? null : grid[languageColumn, 0]?.Trim();
        if (languageColumn >= 0)
        {
            int cut = 0;
            for (int y = 0; y < rows; y++)
            {
                var key = grid[keyColumn, y];
                var text = grid[languageColumn, y];
                if (string.IsNullOrEmpty(key) || text == null)
                    continue;
                // A downloaded file could hold a cell of megabytes that every label would lay out.
                if (text.Length > MaxTranslationLength)
                {
                    if (cut++ == 0)
                        Log.Error($"Voltaru LocalizationManager.GetDictionary ex: the {Log.Quote(language)} text of {Log.Quote(key)} has {text.Length} characters; cut to {MaxTranslationLength}");
                    text = text[..MaxTranslationLength];
                }
                table.TryAdd(key, text.Replace("\\n", "\n", StringComparison.Ordinal));
            }
            if (cut > 1)
                Log.Error($"Voltaru LocalizationManager.GetDictionary ex: {cut} texts were longer than {MaxTranslationLength} characters and were cut");
        }

        yield return new WaitForSecondsRealtime(ChangeDelay);
        RaiseLanguageChange();
    }

    static void RaiseLanguageChange()
    {
        foreach (var listener in OnLanguageChange.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru LocalizationManager.OnLanguageChange ex: " + ex.Message);
            }
        }
    }

    /// <summary>The stored language, else the system language (generic Chinese as "ChineseSimplified"); not stored.</summary>
    public static string ChooseLanguage()
    {
        var stored = ContentPrefs.GetLanguageID();
        if (!string.IsNullOrEmpty(stored))
            return stored;
        var system = Device.systemLanguage;
        return system == "Chinese" ? "ChineseSimplified" : system;
    }

    /// <summary>True when the text's first row has a "Key" title: the least a localization file must have.</summary>
    public static bool LooksLikeLocalization(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        int end = text.IndexOf('\n');
        var header = CSVReader.SplitCsvLine(end < 0 ? text : text[..end], true);
        return header.Any(static t => t.Trim() == "Key");
    }
}
