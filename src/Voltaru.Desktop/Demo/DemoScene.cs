/*
 * Builds a small scene in code, with no asset files of its own, and shows it through the runtime's
 * scene registry. Start stores Build under Name and then loads that name, so the scene system is
 * what runs Build. Build makes the camera, light and moving shapes first, then the canvas with its
 * texts, icons and button. The button's click handler writes to the status text, which is also
 * published through the static Status property so that code outside can read the result of a
 * click.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Demo;

/// <summary>
/// The scene the executable opens until the game's own scenes exist: floating boxes and a sphere
/// under a point light, a title, a status line and a button whose click changes the status text.
/// Positions are in the 720 × 1280 interface units.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Status text before the first click.</summary>
    public const string IdleText = "Tap the button";

    /// <summary>Centre of the button in interface units (origin bottom-left), for tests that click it.</summary>
    public static readonly Vector2 ButtonCentre = new(360, 240);

    public static readonly Vector2 ButtonSize = new(400, 120);

    /// <summary>
    /// Shared by the host's clear colour and the camera's background, so both fill the world area
    /// alike.
    /// </summary>
    public static readonly Color Background = new(0.09f, 0.1f, 0.16f, 1f);

    public static readonly Color Accent = new(1f, 0.36f, 0.54f, 1f);

    /// <summary>The status line of the loaded demo (null before it is built).</summary>
    public static Text? Status { get; private set; }

    /// <summary>Register the demo scene and load it.</summary>
    public static void Start(DesktopHost host)
    {
        // Runtime is null until DesktopHost.Open creates it and again after Dispose, so a call
        // outside that span throws before anything is registered.
        var runtime = host.Runtime ?? throw new InvalidOperationException("Open the host first");
        host.ClearColor = Background;
        runtime.Scenes.Register(Name, _ => Build());
        runtime.Scenes.Load(Name);
    }

    /// <summary>Status text after <paramref name="clicks"/> clicks.</summary>
    public static string ClickedText(int clicks) => clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";

    static void Build()
    {
        BuildWorld();
        BuildInterface();
    }

    static void BuildWorld()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 3.4f, -9.5f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0.4f));
        // The host creates its 3D renderer only once the render world holds a camera; without one
        // the boxes and sphere would not be drawn.
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Background;
        camera.fieldOfView = 55;

        var light = new GameObject("Light");
        light.transform.position = new Vector3(1.5f, 4f, -3f);
        var l = light.AddComponent<Light>();
        l.range = 12;
        l.intensity = 1f;
        l.drawHalo = false;

        Color[] palette = { new(0.24f, 0.86f, 0.6f), new(0.35f, 0.6f, 1f), new(1f, 0.82f, 0.4f) };
        for (int i = 0; i < 3; i++)
        {
            var box = new GameObject("Box" + i);
            // Subtracting 1 centres the row: x is -1.7, 0 and 1.7. The middle box sits 0.8 deeper,
            // away from the camera at z -9.5.
            box.transform.position = new Vector3((i - 1) * 1.7f, 0, i == 1 ? 0.8f : 0);
            box.transform.localScale = new Vector3(1.2f, 0.35f, 1.2f);
            var mr = box.AddComponent<MeshRenderer>();
            mr.mesh = PrimitiveMesh.Box;
            mr.material.color = palette[i];
            // Phases of 0, 0.9 and 1.8 radians keep the boxes from bobbing in step.
            box.AddComponent<DemoBob>().phase = i * 0.9f;
        }

        var ball = new GameObject("Sphere");
        // Shares x and z with the middle box and hovers over it. With amplitude 0.35 its centre
        // dips to 0.85, while that box's centre rises to 0.18 at most.
        ball.transform.position = new Vector3(0, 1.2f, 0.8f);
        ball.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        var br = ball.AddComponent<MeshRenderer>();
        br.mesh = PrimitiveMesh.Sphere;
        br.material.color = Accent;
        ball.AddComponent<DemoBob>().amplitude = 0.35f;
    }

    static void BuildInterface()
    {
        var canvas = UiFactory.CreateCanvas("Canvas");

        var title = UiFactory.CreateText("Title", canvas, "Voltaru", 104, TextAnchor.MiddleCenter);
        title.bold = true;
        Anchor(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(680, 140));
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.45f);
        shadow.effectDistance = new Vector2(3, -4);

        var subtitle = UiFactory.CreateText("Subtitle", canvas,
            "a <color=#FFD166>one-touch</color> music game", 38, TextAnchor.MiddleCenter, new Color(0.78f, 0.82f, 0.95f));
        Anchor(subtitle.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -265), new Vector2(680, 60));

        // A row of the procedural shapes, with a radial fill on the ring.
        SpriteShape[] icons = { SpriteShape.Star, SpriteShape.Heart, SpriteShape.Diamond, SpriteShape.Ring };
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = UiFactory.CreateImage("Icon" + i, canvas, new Color(1f, 0.82f, 0.4f), new Sprite(icons[i].ToString(), icons[i]));
            // Offsets are -135, -45, 45 and 135, centred because 1.5 is half of the last index, 3;
            // a different number of icons needs a different value.
            Anchor(icon.rectTransform, new Vector2(0.5f, 1), new Vector2((i - 1.5f) * 90, -345), new Vector2(56, 56));
            if (icons[i] == SpriteShape.Ring)
            {
                icon.type = ImageType.Filled;
                icon.fillMethod = FillMethod.Radial360;
                icon.fillOrigin = 2;
                icon.fillAmount = 0.7f;
            }
        }

        var status = UiFactory.CreateText("Status", canvas, IdleText, 40, TextAnchor.MiddleCenter, new Color(0.92f, 0.94f, 1f));
        // 240 + 120 puts the line at 360, clear of the button, whose top edge is at 240 + 60 =
        // 300.
        Anchor(status.rectTransform, new Vector2(0.5f, 0), new Vector2(0, ButtonCentre.Y + 120), new Vector2(680, 60));
        Status = status;

        // Captured by the click handler, so the count lasts as long as the button and each build
        // starts again from 0. The increment comes first, so the first click reads "Clicked once".
        int clicks = 0;
        var button = UiFactory.CreateButton("Button", canvas, Vector2.Zero, ButtonSize, Accent, "Tap me",
            () => status.text = ClickedText(++clicks), new Sprite("Button", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f });
        // Replaces the zero position given at creation. The x comes from the anchor, half of 720,
        // so ButtonCentre.X has to stay 360 to match where the button really is.
        Anchor(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, ButtonCentre.Y), ButtonSize);
        var label = button.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.bold = true;
            label.fontSize = 46;
        }
    }

    /// <summary>
    /// Putting both anchors on one point stops the rectangle stretching with its parent, so size is
    /// its full size and position is an offset from that point; from a top anchor, negative y goes
    /// down.
    /// </summary>
    static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
