using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Kit;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The language screen as the template "Prefabs/LanguageSelection": a card with one row per language of the
/// localization table (named like its column title, labelled with the language's own name, with a "Deactive"
/// veil while not chosen), the marker of the chosen row, and a close button. Its texts follow the language.
/// </summary>
public static class LanguageSelectionPopup
{
    /// <summary>Name of the popup and of its template under the popup folder.</summary>
    public const string Name = "LanguageSelection";

    const float RowHeight = 84f;

    /// <summary>Each language's name in its own language, for the row labels (unknown titles show as written).</summary>
    static readonly Dictionary<string, string> OwnNames = new(StringComparer.Ordinal)
    {
        ["English"] = "English",
        ["German"] = "Deutsch",
        ["French"] = "Français",
        ["Spanish"] = "Español",
        ["Italian"] = "Italiano",
        ["Portuguese"] = "Português",
        ["Russian"] = "Русский",
        ["Polish"] = "Polski",
        ["ChineseSimplified"] = "简体中文",
        ["Japanese"] = "日本語",
        ["Korean"] = "한국어",
        ["Turkish"] = "Türkçe",
        ["Dutch"] = "Nederlands",
    };

    /// <summary>Register the template with the current runtime (again when the language table changed).</summary>
    public static void Register() => Runtime.Current.Resources.RegisterTemplate(Util.PopupFolder + Name, Build);

    /// <summary>The row label of a language column title.</summary>
    public static string OwnName(string title) => OwnNames.TryGetValue(title, out var name) ? name : title;

    static GameObject Build()
    {
        var languages = Languages();
        var root = PopupRoot(Name);
        var bg = Dim(root);
        var size = new Vector2(620, 300 + languages.Count * RowHeight);
        var window = CardPanel("Window", root, Vector2.Zero, size);
        UiFactory.CreateImage("Accent", window, new Vector2(0, size.Y / 2 - 28), new Vector2(120, 8), Cyan, Pill).raycastTarget = false;
        var popup = root.gameObject.AddComponent<PopupUI>();
        popup.bg = bg;
        popup.animate = PopUpAnimate.SLIDEDOWN;
        popup.destroyOnClose = true;

        float top = size.Y / 2;
        Keyed(Label("Title", window, "", new Vector2(0, top - 85), new Vector2(560, 70), 44, bold: true), "LANGUAGE");
        var langText = Label("LangText", window, "", new Vector2(0, top - 140), new Vector2(560, 40), 26, Cyan);

        var container = UiFactory.CreateRect("Languages", window, new Vector2(0, top - 180 - languages.Count * RowHeight / 2), new Vector2(540, languages.Count * RowHeight));
        var marker = UiFactory.CreateImage("Active", null, new Vector2(-225, 0), new Vector2(26, 26), Cyan, Circle);
        marker.raycastTarget = false;
        for (int i = 0; i < languages.Count; i++)
        {
            var row = PillButton(languages[i], container, new Vector2(0, languages.Count * RowHeight / 2 - RowHeight * (i + 0.5f)),
                new Vector2(520, RowHeight - 14), CardLight, OwnName(languages[i]), 32);
            var veil = UiFactory.CreateImage("Deactive", row, new Color(0.03f, 0.02f, 0.1f, 0.45f), Pill);
            veil.rectTransform.Stretch();
            veil.raycastTarget = false;
        }
        // The marker waits hidden under the window until the screen moves it under the chosen row.
        marker.transform.SetParent(window.transform, false);
        marker.gameObject.SetActive(false);

        var close = PillButton("CloseButton", window, new Vector2(0, -top + 75), new Vector2(300, 90), Magenta, "");
        Keyed(close.transform.Find("Text")!.GetComponent<Text>()!, "CLOSE");

        var screen = root.gameObject.AddComponent<LanguageSelection>();
        screen.langText = langText;
        screen.langContainer = container.transform;
        screen.langActive = marker.transform;
        close.onClick.AddListener(screen.Close);
        return root.gameObject;
    }

    // The languages of the table in file order, from the built-in file while no table is built yet.
    static List<string> Languages()
    {
        var titles = LocalizationManager.instance?.supportedList;
        if (titles == null || titles.Count == 0)
        {
            var text = RemoteFilesData.GetLanguageData();
            int end = text.IndexOf('\n');
            titles = CSVReader.SplitCsvLine(end < 0 ? text : text[..end], true).Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
        }
        return titles.Where(t => t != "Key").ToList();
    }

    static void Keyed(Text label, string key) => label.gameObject.AddComponent<LocalizedText>().key = key;
}
