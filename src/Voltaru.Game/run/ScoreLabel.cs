using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Run;

/// <summary>Shows the run's score in a text; the text changes only when the score does.</summary>
public sealed class ScoreLabel : MonoBehaviour
{
    public Text? label;
    int shown = -1;

    protected override void Awake() => label ??= GetComponent<Text>();

    protected override void Update()
    {
        var controller = GameController.controller;
        int score = controller?.score ?? 0;
        if (score == shown || label == null)
            return;
        shown = score;
        label.text = NumberText.Of(score);
    }
}
