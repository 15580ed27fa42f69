using System.Globalization;
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Shell;

/// <summary>
/// A frame-rate overlay for development: the average frames per second over each <see cref="frequency"/>
/// seconds in a small window, tinted green (30 and more), red (above 10) or yellow (10 and less). Shown only when
/// <see cref="render"/> is set; the window can be dragged.
/// </summary>
public sealed class HUDFPS : MonoBehaviour, IDragHandler
{
    /// <summary>Draw the overlay.</summary>
    public bool render;

    /// <summary>Window placement in canvas units from the top-left corner.</summary>
    public Rect startRect = new(80, 40, 75, 50);

    public bool updateColor = true;
    public bool allowDrag = true;

    /// <summary>Seconds between two readings.</summary>
    public float frequency = 0.5f;

    /// <summary>Decimals shown (clamped to 0..10).</summary>
    public int nbDecimal = 1;

    float accum;
    int frames;
    Color color = Color.white;
    string sFPS = "";
    Image? window;
    Text? label;

    /// <summary>The last reading as shown ("58.7").</summary>
    public string Reading => sFPS;

    /// <summary>The colour of the last reading.</summary>
    public Color ReadingColor => color;

    protected override void Start()
    {
        if (render)
            BuildWindow();
        StartCoroutine(FPS());
    }

    protected override void Update()
    {
        if (Time.unscaledDeltaTime <= 0)
            return;
        accum += Time.timeScale / Time.unscaledDeltaTime;
        frames++;
    }

    IEnumerator<object?> FPS()
    {
        while (true)
        {
            if (frames > 0)
            {
                float fps = accum / frames;
                sFPS = fps.ToString("F" + Math.Clamp(nbDecimal, 0, 10), CultureInfo.InvariantCulture);
                color = ColorOf(fps);
                accum = 0;
                frames = 0;
                if (label != null)
                    label.text = sFPS + " FPS\n";
                if (window != null)
                    window.color = updateColor ? color : Color.white;
            }
            yield return new WaitForSecondsRealtime(Math.Max(0.01f, frequency));
        }
    }

    /// <summary>Green at 30 and more, red above 10, yellow at 10 and less.</summary>
    public static Color ColorOf(float fps) => fps >= 30 ? Color.green : fps > 10 ? Color.red : Color.yellow;

    public void OnDrag(PointerEventData eventData)
    {
        if (!allowDrag || window == null)
            return;
        window.rectTransform.anchoredPosition += eventData.delta;
    }

    void BuildWindow()
    {
        var root = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        root.Stretch();
        if (gameObject.GetComponent<Canvas>() == null)
            gameObject.AddComponent<Canvas>().sortingOrder = 100;
        window = UiFactory.CreateImage("Window", this, new Color(1, 1, 1, 0.85f), new Sprite("fps", SpriteShape.RoundedRectangle));
        var rt = window.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(startRect.x, -startRect.y);
        rt.sizeDelta = new Vector2(startRect.width, startRect.height);
        label = UiFactory.CreateText("Text", window, "", 18, TextAnchor.MiddleCenter, Color.white);
        label.rectTransform.Stretch();
        label.bold = true;
        var outline = label.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(0, 0, 0, 0.8f);
    }
}
