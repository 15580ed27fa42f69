using Voltaru.Engine;

namespace Voltaru.Game.Content;

/// <summary>Finds the component that shows text on an object, whichever kind of label it is.</summary>
internal static class TextLabels
{
    /// <summary>A setter for the object's text, or null when it has no label.</summary>
    public static Action<string>? Find(GameObject go)
    {
        var ui = go.GetComponent<Voltaru.Engine.UI.Text>();
        if (ui != null)
            return t => ui.text = t;
        var mesh = go.GetComponent<TextMesh>();
        if (mesh != null)
            return t => mesh.text = t;
        return null;
    }

    /// <summary>Set the object's text; false when it has no label.</summary>
    public static bool Set(GameObject? go, string text)
    {
        if (go == null)
            return false;
        var set = Find(go);
        set?.Invoke(text);
        return set != null;
    }
}
