using Voltaru.Engine;

namespace Voltaru.Game.Run;

/// <summary>One pooled block of the track: its root and the children the run drives.</summary>
public sealed class Block
{
    /// <summary>The root; named by its index in the real pool ("0", "1", ...).</summary>
    public GameObject obj = null!;

    /// <summary>Child "Square": the landing surface with the trigger, tagged "Block" or "BlockClone".</summary>
    public GameObject sq = null!;

    /// <summary>The materials whose colour is the block's colour.</summary>
    public Material[] ma = [];

    public PlatformJoker pj = null!;

    /// <summary>On the square's child "Perfect": plays "FadeInOut" on perfect streaks.</summary>
    public Animation? anim;

    /// <summary>The square's child "PS": the perfect-streak burst.</summary>
    public ParticleSystem? ps;

    public ParticleSystem.EmissionModule? psEmi;
    public ParticleSystem.MainModule? psMain;
    public ParticleSystem.SizeOverLifetimeModule? psSize;

    /// <summary>The root's child "Text": the banner.</summary>
    public LineBreak? text;

    /// <summary>The square's child "TOP-FIRE", where the theme has one.</summary>
    public SpriteRenderer? topFire;

    /// <summary>The square's child "HitShadow": the landing ring.</summary>
    public HitShadowAnim? hitShadow;

    /// <summary>Set <paramref name="c"/> on every material of <see cref="ma"/>.</summary>
    public void SetColor(Color c)
    {
        for (int i = 0; i < ma.Length; i++)
            ma[i].color = c;
    }

    /// <summary>The first material's colour, black without materials.</summary>
    public Color GetColor() => ma.Length > 0 ? ma[0].color : Color.black;
}
