using Voltaru.Engine;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Content;

/// <summary>
/// Keeps a label built with a translated text in the current language: when the language changes, the label
/// takes its key's new translation, unless code has put another text on it since (a score, a count, a message),
/// which it leaves alone. A label hidden during a change catches up when it shows again.
/// </summary>
public sealed class FollowLanguage : MonoBehaviour
{
    /// <summary>The localization key of the label's text.</summary>
    public string key = "";

    /// <summary>The translation the label was last given by this component.</summary>
    public string shown = "";

    Voltaru.Engine.UI.Text? label;

    protected override void Awake() => label = GetComponent<Voltaru.Engine.UI.Text>();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChange -= Refresh;

    /// <summary>Show the key's current translation when the label still shows the last one given.</summary>
    public void Refresh()
    {
        if (label == null || label.text != shown || LocalizationManager.instance == null)
            return;
        var now = Util.Localized(key);
        if (now == shown)
            return;
        label.text = now;
        shown = now;
    }
}
