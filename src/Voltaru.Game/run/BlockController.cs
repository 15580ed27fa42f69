using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>A block's record as a component, for scenes that want one on the block itself; the run works on <see cref="Block"/>.</summary>
public sealed class BlockController : MonoBehaviour
{
    public GameObject? obj;
    public GameObject? sq;
    public Material[] ma = [];
    public PlatformJoker? pj;
    public Animation? anim;
    public ParticleSystem? ps;
    public LineBreak? text;
    public SpriteRenderer? topFire;
    public HitShadowAnim? hitShadow;

    public void SetColor(Color c)
    {
        for (int i = 0; i < ma.Length; i++)
            ma[i].color = c;
    }

    public Color GetColor() => ma.Length > 0 ? ma[0].color : Color.black;
}
