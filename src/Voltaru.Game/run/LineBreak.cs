/*
 * Hides a banner once: the ball's trigger or a direct call reaches StartHide, which plays the
 * sound and starts the Hide coroutine. OnEnable clears isHiding, so a banner shown again can be
 * hidden again.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Audio;

namespace Voltaru.Game.Run;

/// <summary>A block's text banner ("ENDLESS MODE", "NEW HIGHSCORE"): slides away and hides once passed.</summary>
public sealed class LineBreak : MonoBehaviour
{
    public TextMesh? text;
    public Vector3 originalPosition;
    public bool isHiding;
    /// <summary>
    /// False until Start has stored the position; without it, Hide could move the banner to the
    /// zero vector.
    /// </summary>
    bool remembered;

    protected override void Awake()
    {
        text ??= GetComponent<TextMesh>() ?? GetComponentInChildren<TextMesh>(true);
    }

    protected override void Start()
    {
        originalPosition = transform.localPosition;
        remembered = true;
    }

    protected override void OnEnable() => isHiding = false;

    public void SetText(string s)
    {
        if (text != null)
            text.text = s;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name == "Ball")
            StartHide();
    }

    /// <summary>Slide back for half a second, then hide; only once per showing.</summary>
    public void StartHide()
    {
        if (isHiding || !isActiveAndEnabled)
            return;
        SoundManager.instance?.PlayCheckPoint();
        isHiding = true;
        StartCoroutine(Hide());
    }

    IEnumerator<object?> Hide()
    {
        float e = 0;
        while (e < 0.5f)
        {
            e += Time.deltaTime;
            // At 20 units per second for half a second, the banner travels about 10 units back.
            transform.localPosition += new Vector3(0, 0, -20f * Time.deltaTime);
            yield return null;
        }
        // Put back before hiding, so the next showing starts in place instead of where the slide
        // ended.
        if (remembered)
            transform.localPosition = originalPosition;
        gameObject.SetActive(false);
    }
}
