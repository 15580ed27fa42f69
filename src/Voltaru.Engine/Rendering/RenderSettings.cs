using System.Numerics;

namespace Voltaru.Engine;

/// <summary>
/// Scene-wide lighting and fog the renderer applies to every lit surface: a sky/ground ambient
/// blend, one sun (directional light) and distance fog toward a colour. Themes set these when their
/// scene is built; a new runtime starts from the defaults.
/// </summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        StaticState.Register(Reset);
        Reset();
    }

    /// <summary>Ambient light on upward-facing surfaces.</summary>
    public static Color ambientSkyColor { get; set; }

    /// <summary>Ambient light on downward-facing surfaces.</summary>
    public static Color ambientGroundColor { get; set; }

    /// <summary>Direction the sunlight travels (world space; normalised by the renderer).</summary>
    public static Vector3 sunDirection { get; set; }

    public static Color sunColor { get; set; }

    public static float sunIntensity { get; set; }

    public static bool fog { get; set; }

    public static Color fogColor { get; set; }

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float fogStartDistance { get; set; }

    /// <summary>Distance where fog hides everything.</summary>
    public static float fogEndDistance { get; set; }

    /// <summary>
    /// Depth in front of the camera (along its view direction) below which renderers that
    /// <see cref="Renderer.fadeNearCamera"/> start to fade; at <see cref="nearFadeEnd"/> they are gone.
    /// </summary>
    public static float nearFadeStart { get; set; }

    /// <summary>Depth where near-fading renderers have faded out; not above <see cref="nearFadeStart"/> means no fade.</summary>
    public static float nearFadeEnd { get; set; }

    /// <summary>
    /// Opacity left to a near-fading renderer <paramref name="depth"/> units in front of the camera: 1 from
    /// <see cref="nearFadeStart"/> on (and with no fade band), easing down to 0 at <see cref="nearFadeEnd"/>.
    /// </summary>
    public static float NearFade(float depth)
    {
        float span = nearFadeStart - nearFadeEnd;
        if (span <= 0f || depth >= nearFadeStart)
            return 1f;
        if (depth <= nearFadeEnd)
            return 0f;
        float t = (depth - nearFadeEnd) / span;
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// How far the fog has hidden something <paramref name="distance"/> units from the camera: 0 before the fog
    /// starts (or with the fog off), 1 at its end. The lit surfaces take this much of the fog colour.
    /// </summary>
    public static float FogAmount(float distance)
    {
        if (!fog)
            return 0f;
        float span = MathF.Max(fogEndDistance - fogStartDistance, 1e-3f);
        return Math.Clamp((distance - fogStartDistance) / span, 0f, 1f);
    }

    /// <summary>Back to the defaults: a soft cool sky, a warm low ground, a sun from above-left-front, no fog, no near fade.</summary>
    public static void Reset()
    {
        ambientSkyColor = new Color(0.62f, 0.66f, 0.78f);
        ambientGroundColor = new Color(0.30f, 0.27f, 0.30f);
        sunDirection = new Vector3(0.35f, -1f, 0.55f);
        sunColor = new Color(1f, 0.97f, 0.92f);
        sunIntensity = 0.75f;
        fog = false;
        fogColor = new Color(0.12f, 0.14f, 0.2f);
        fogStartDistance = 30f;
        fogEndDistance = 90f;
        nearFadeStart = 0f;
        nearFadeEnd = 0f;
    }
}
