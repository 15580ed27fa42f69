using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>The ball skins: a material and a trail gradient per ball id, registered as "BallMaterials/" + (id + 1).</summary>
public static class BallSkins
{
    /// <summary>Body colour, glow colour and the trail's colour keys of each ball.</summary>
    static readonly (string Body, string Glow, string[] Trail)[] Skins =
    [
        ("#FFFFFF", "#9FE7FF", ["#FFFFFF", "#7FDBFF", "#0074D9"]),
        ("#FF4136", "#FF851B", ["#FFDC00", "#FF851B", "#FF4136"]),
        ("#2ECC40", "#01FF70", ["#DFFFD6", "#2ECC40", "#0B6623"]),
        ("#0074D9", "#39CCCC", ["#B3E5FC", "#39CCCC", "#0074D9"]),
        ("#B10DC9", "#F012BE", ["#FFC6FF", "#F012BE", "#B10DC9"]),
        ("#FFDC00", "#FFF3A0", ["#FFFFFF", "#FFDC00", "#FF851B"]),
        ("#FF6F91", "#FFC75F", ["#FFC75F", "#FF9671", "#FF6F91"]),
        ("#00C9A7", "#C4FCEF", ["#C4FCEF", "#00C9A7", "#005B4F"]),
        ("#845EC2", "#D65DB1", ["#FFC6FF", "#D65DB1", "#845EC2"]),
        ("#F9F871", "#FFFFFF", ["#FFFFFF", "#F9F871", "#9BDE7E"]),
        ("#111111", "#FF0055", ["#FF0055", "#AA0044", "#220011"]),
        ("#C0C0C0", "#FFFFFF", ["#FFFFFF", "#E0E0E0", "#808080"]),
        ("#FF9A8B", "#FF6A88", ["#FFE3E0", "#FF9A8B", "#FF6A88"]),
        ("#4D8076", "#A8E6CF", ["#DCEDC1", "#A8E6CF", "#4D8076"]),
        ("#3D5A80", "#98C1D9", ["#E0FBFC", "#98C1D9", "#3D5A80"]),
        ("#EE6C4D", "#FFD6BA", ["#FFD6BA", "#EE6C4D", "#7A2E1D"]),
        ("#8AC926", "#FFCA3A", ["#FFCA3A", "#8AC926", "#1982C4"]),
        ("#6A4C93", "#1982C4", ["#8AC926", "#1982C4", "#6A4C93"]),
        ("#F72585", "#4CC9F0", ["#4CC9F0", "#7209B7", "#F72585"]),
        ("#06D6A0", "#FFD166", ["#FFD166", "#06D6A0", "#118AB2"]),
        ("#FFB703", "#FB8500", ["#FFFFFF", "#FFB703", "#FB8500"]),
    ];

    /// <summary>Number of ball skins.</summary>
    public static int Count => Skins.Length;

    static Color C(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;

    /// <summary>The material of ball <paramref name="id"/>.</summary>
    public static Material CreateMaterial(int id)
    {
        var s = Skins[Math.Clamp(id, 0, Skins.Length - 1)];
        return new Material("Ball" + (id + 1)) { color = C(s.Body), emissionColor = Color.black, smoothness = 0.8f };
    }

    /// <summary>The trail gradient of ball <paramref name="id"/>: its colours from head to tail, fading out.</summary>
    public static Gradient CreateGradient(int id)
    {
        var s = Skins[Math.Clamp(id, 0, Skins.Length - 1)];
        var g = new Gradient();
        var keys = new GradientColorKey[s.Trail.Length + 1];
        for (int i = 0; i < s.Trail.Length; i++)
            keys[i] = new GradientColorKey(C(s.Trail[i]), i / (float)s.Trail.Length);
        keys[^1] = new GradientColorKey(C(s.Glow), 1f);
        g.SetKeys(keys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.6f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    /// <summary>Register "BallMaterials/1".."BallMaterials/N" with the runtime's resources.</summary>
    public static void RegisterMaterials(ResourceRegistry resources)
    {
        for (int i = 0; i < Skins.Length; i++)
        {
            int id = i;
            resources.Register("BallMaterials/" + (id + 1), () => CreateMaterial(id));
        }
    }

    /// <summary>Every ball's gradient, in ball id order (the progress store's <c>ballGradient</c>).</summary>
    public static List<Gradient> CreateGradients()
    {
        var list = new List<Gradient>(Skins.Length);
        for (int i = 0; i < Skins.Length; i++)
            list.Add(CreateGradient(i));
        return list;
    }
}
