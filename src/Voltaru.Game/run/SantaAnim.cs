using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Run;

/// <summary>
/// A sleigh that crosses the screen every 25 seconds on a shallow ballistic arc, from a random side at a
/// random height, facing the way it flies.
/// </summary>
public sealed class SantaAnim : MonoBehaviour
{
    /// <summary>Seconds between two flights.</summary>
    public const float Interval = 25f;

    /// <summary>Horizontal speed in interface units per second.</summary>
    public const float Speed = 60f;

    public Animation? animator;
    public RectTransform? rect;
    public float positionX = 350f;
    public float positionY = 500f;
    public Vector2 endPositions;
    public Vector2 startPositions;

    /// <summary>−1 flies to the right, +1 to the left, 0 while no flight is under way.</summary>
    public int direction;

    /// <summary>Game time the current flight started.</summary>
    public float startTime;

    /// <summary>Upward start speed of the arc.</summary>
    public float v0 = 40f;

    /// <summary>Vertical acceleration of the arc.</summary>
    public float a = -3.5f;

    protected override void Awake()
    {
        rect ??= GetComponent<RectTransform>();
        animator ??= GetComponent<Animation>();
    }

    protected override void Start() => Launch();

    /// <summary>Start a flight: a random side and height, heading for the other side at height 0.</summary>
    public void Launch()
    {
        direction = GameRandom.Range(0, 2) == 0 ? -1 : 1;
        startPositions = new Vector2(direction * positionX, GameRandom.Range(125f, 250f));
        endPositions = new Vector2(-direction * positionX, 0f);
        startTime = Time.time;
        if (rect != null)
        {
            rect.transform.localRotation = direction < 0 ? Quaternion.Identity : MathUtil.Euler(0, 180, 0);
            rect.anchoredPosition = startPositions;
        }
        animator?.Play();
    }

    protected override void Update()
    {
        if (Time.time - startTime >= Interval)
        {
            Launch();
            return;
        }
        if (direction == 0 || rect == null)
            return;
        var p = rect.anchoredPosition;
        bool passed = direction > 0 ? p.X < endPositions.X : p.X > endPositions.X;
        if (passed)
        {
            direction = 0;
            return;
        }
        float e = Time.time - startTime;
        rect.anchoredPosition = new Vector2(p.X - direction * Speed * Time.deltaTime, startPositions.Y + a / 2f * e * e + v0 * e);
    }
}
