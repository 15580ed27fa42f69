using Voltaru.Engine;
using Voltaru.Game.Run;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The light of one background: while it is shown, the distance haze takes its horizon colour and the ambient
/// light its sky, so the ground melts into the picture. When a background switch brings it in, the light blends
/// over the switch's length; when it is shown directly (scene start, a new run) the light is set at once.
/// Idle once the blend is done.
/// </summary>
public sealed class ThemeArtSkyLight : MonoBehaviour
{
    public Color fog = Color.black;
    public Color ambientSky = Color.white;
    public Color ambientGround = Color.gray;
    public Color sun = Color.white;
    public float fogStart = 40f;
    public float fogEnd = 120f;

    Color fromFog, fromSky, fromGround, fromSun;
    float t = 1f;

    protected override void OnEnable()
    {
        if (Spawner.Intance is { onTransition: true })
        {
            fromFog = RenderSettings.fogColor;
            fromSky = RenderSettings.ambientSkyColor;
            fromGround = RenderSettings.ambientGroundColor;
            fromSun = RenderSettings.sunColor;
            t = 0f;
            return;
        }
        t = 1f;
        Apply(1f);
    }

    protected override void Update()
    {
        if (t >= 1f)
            return;
        t = MathF.Min(1f, t + Time.deltaTime / Spawner.BackgroundFadeSeconds);
        Apply(t);
    }

    void Apply(float k)
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        RenderSettings.fogColor = k >= 1f ? fog : Color.Lerp(fromFog, fog, k);
        RenderSettings.ambientSkyColor = k >= 1f ? ambientSky : Color.Lerp(fromSky, ambientSky, k);
        RenderSettings.ambientGroundColor = k >= 1f ? ambientGround : Color.Lerp(fromGround, ambientGround, k);
        RenderSettings.sunColor = k >= 1f ? sun : Color.Lerp(fromSun, sun, k);
    }
}
