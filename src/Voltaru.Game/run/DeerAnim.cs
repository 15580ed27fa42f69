using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Run;

/// <summary>
/// A deer that walks along the bottom of a screen: it stops to graze at one of two middle stops, walks on to
/// the last stop, leaves on the right and comes back in from the left.
/// </summary>
public sealed class DeerAnim : MonoBehaviour
{
    /// <summary>Walking speed in interface units per second.</summary>
    public const float WalkSpeed = 40f;

    public Animation? animator;
    public RectTransform? rect;
    public float[] positions = [-50f, 70f, 292f, 426f, 536f];

    /// <summary>Index into <see cref="positions"/> of the stop being walked to.</summary>
    public int nextPositions;

    /// <summary>Game time at which the grazing ends; negative while not grazing.</summary>
    public float eatTime = -1f;

    /// <summary>The deer's picture.</summary>
    public Image? sr;

    /// <summary>True while the deer grazes at a stop.</summary>
    public bool IsEating => eatTime >= 0;

    protected override void Awake()
    {
        rect ??= GetComponent<RectTransform>();
        animator ??= GetComponent<Animation>();
        sr ??= GetComponent<Image>();
    }

    protected override void Start() => Walk(GameRandom.Range(1, 3));

    /// <summary>Head for stop <paramref name="i"/> with the walking animation.</summary>
    public void Walk(int i)
    {
        nextPositions = i;
        eatTime = -1f;
        animator?.Play("Walk");
    }

    protected override void Update()
    {
        if (rect == null)
            return;
        var p = rect.anchoredPosition;
        int last = positions.Length - 1;
        if (p.X > positions[last])
        {
            rect.anchoredPosition = p with { X = positions[0] };
            Walk(GameRandom.Range(1, 3));
            return;
        }
        // Heading for the last stop it keeps walking until it is past it, so it never grazes there.
        if (p.X < positions[nextPositions] || nextPositions == last)
        {
            rect.anchoredPosition = p with { X = p.X + WalkSpeed * Time.deltaTime };
            return;
        }
        if (!IsEating)
        {
            eatTime = Time.time + GameRandom.Range(6, 12);
            animator?.Play("Eat");
        }
        else if (Time.time >= eatTime)
        {
            Walk(last);
        }
    }
}
