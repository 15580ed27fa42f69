using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Shell;

/// <summary>Shows the stored audio offset as "+12 ms" on its text, and follows it when the offset screen changes it.</summary>
public sealed class AudioOffsetLabel : MonoBehaviour
{
    Text? label;
    int shown = int.MinValue;

    /// <summary>The offset with its sign: "+12", "0", "-7".</summary>
    public static string Signed(int ms) => (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        int ms = AudioOffset.Milliseconds;
        if (ms == shown || label == null)
            return;
        shown = ms;
        label.text = Signed(ms) + " ms";
    }
}
