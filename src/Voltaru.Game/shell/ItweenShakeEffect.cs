using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Shell;

/// <summary>
/// Shakes the object it is on (the home screen's gift button) while the 30-minute gift is ready, fading each
/// shake out and starting the next one a second later, and shows the sibling "Badge" meanwhile.
/// </summary>
public sealed class ItweenShakeEffect : MonoBehaviour
{
    /// <summary>Seconds between two gifts of the hourly kind.</summary>
    public const double GiftSeconds = 1800;

    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float shake_decay = 0.001f;
    public float shake_intensity = 0.2f;
    public float temp_shake_intensity;

    /// <summary>True during the rest between two shakes.</summary>
    public bool waitsharking;

    // When the rest ends (game clock). A timer rather than a task: a task per shake allocated on Home at rest.
    float restEnds;

    public GameObject? badge;

    /// <summary>True when more than 30 minutes have passed since the hourly gift was last taken.</summary>
    public static bool isShake
    {
        get
        {
            var taken = Configuration.GetGiftTakenAt("hourlygift_time");
            return (Configuration.Now() - taken).TotalSeconds > GiftSeconds;
        }
    }

    protected override void Awake()
    {
        originPosition = transform.localPosition;
        originRotation = transform.localRotation;
        if (badge == null && transform.parent != null)
            badge = transform.parent.Find("Badge")?.gameObject;
    }

    protected override void OnEnable()
    {
        // A rest in progress when the object was hidden is abandoned.
        waitsharking = false;
        temp_shake_intensity = isShake ? shake_intensity : 0f;
    }

    protected override void Update()
    {
        if (!isShake)
        {
            transform.localPosition = originPosition;
            transform.localRotation = originRotation;
            badge?.SetActive(false);
            return;
        }
        badge?.SetActive(true);
        if (temp_shake_intensity > 0)
        {
            float i = temp_shake_intensity;
            transform.localPosition = originPosition + InsideUnitSphere() * i * 20f;
            var o = originRotation;
            transform.localRotation = Quaternion.Normalize(new Quaternion(
                o.X + GameRandom.Range(-i, i) * 0.2f,
                o.Y + GameRandom.Range(-i, i) * 0.2f,
                o.Z + GameRandom.Range(-i, i) * 0.2f,
                o.W + GameRandom.Range(-i, i) * 0.2f));
            temp_shake_intensity -= shake_decay;
        }
        else if (!waitsharking)
        {
            waitsharking = true;
            restEnds = Time.time + RestSeconds;
        }
        else if (Time.time >= restEnds)
        {
            waitsharking = false;
            temp_shake_intensity = shake_intensity;
        }
    }

    /// <summary>Seconds between the end of one shake and the start of the next.</summary>
    public const float RestSeconds = 1f;

    static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }
}
