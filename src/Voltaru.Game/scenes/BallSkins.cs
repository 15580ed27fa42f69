using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>The ball skins: a material and a trail gradient per ball id, registered as "BallMaterials/" + (id + 1).</summary>
public static class BallSkins
{
    /// <summary>
    /// Body colour, glow colour (the trail's tail and the ball's glow at the end of a song), how much the body
    /// glows on its own, its gloss, and the trail's colour keys from head to tail.
    /// </summary>
    static readonly (string Body, string Glow, float Shine, float Gloss, string[] Trail)[] Skins =
    [
        ("#F4F7FF", "#8FE3FF", 0f, 0.8f, ["#FFFFFF", "#A8ECFF", "#4FA8FF"]),
        ("#FF5A36", "#FFB03A", 0.15f, 0.7f, ["#FFF1A8", "#FF9A3C", "#FF3B2F"]),
        ("#7CF25A", "#D8FF7A", 0.1f, 0.7f, ["#F4FFD0", "#9CFF5A", "#1FB86B"]),
        ("#2E8BFF", "#6FE6FF", 0.15f, 0.8f, ["#D6F6FF", "#4FC3FF", "#2453FF"]),
        ("#C44DFF", "#FF7CF2", 0.15f, 0.8f, ["#FFD6FF", "#E46BFF", "#7A2BFF"]),
        ("#FFD43B", "#FFF3A0", 0.1f, 0.7f, ["#FFFFFF", "#FFE066", "#FF9F1C"]),
        ("#FF6F91", "#FFC75F", 0f, 0.6f, ["#FFE3C2", "#FF9671", "#FF4F7B"]),
        ("#2EE6B8", "#C4FCEF", 0.1f, 0.8f, ["#E6FFF8", "#3DF2C4", "#008F7A"]),
        ("#8A5CFF", "#D65DB1", 0.1f, 0.8f, ["#F0D6FF", "#B07CFF", "#5B2BD9"]),
        ("#F9F871", "#FFFFFF", 0f, 0.6f, ["#FFFFFF", "#F9F871", "#9BDE7E"]),
        ("#16161E", "#FF2A6D", 0.45f, 0.95f, ["#FF8FB1", "#FF2A6D", "#7A0030"]),
        ("#D9DEE8", "#FFFFFF", 0f, 0.98f, ["#FFFFFF", "#E6EBF5", "#8C96AA"]),
        ("#FFA38A", "#FF6A88", 0f, 0.6f, ["#FFE9E0", "#FFA38A", "#FF5C8A"]),
        ("#3FB68B", "#A8FFD8", 0.1f, 0.85f, ["#E0FFF0", "#5CE0A8", "#11755A"]),
        ("#5C7CFA", "#A5D8FF", 0.1f, 0.85f, ["#E7F5FF", "#74A8FF", "#3B4CCA"]),
        ("#E07A3F", "#FFD6BA", 0f, 0.9f, ["#FFE8D6", "#F09A5C", "#8A3A16"]),
        ("#FFFFFF", "#4D9DFF", 0.1f, 0.8f, ["#FF4D6D", "#FFD23F", "#3DF2A6", "#4D9DFF"]),
        ("#2B1B5A", "#7C5CFF", 0.4f, 0.95f, ["#E0D6FF", "#FF5CCF", "#7C5CFF"]),
        ("#FF2E97", "#19F0FF", 0.3f, 0.85f, ["#19F0FF", "#B04DFF", "#FF2E97"]),
        ("#06D6A0", "#FFD166", 0.1f, 0.8f, ["#FFD166", "#06D6A0", "#118AB2"]),
        ("#FFB703", "#FB8500", 0.25f, 0.97f, ["#FFFFFF", "#FFD166", "#FB8500"]),
    ];

    /// <summary>Number of ball skins.</summary>
    public static int Count => Skins.Length;

    static Color C(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;

    /// <summary>The body and glow colours of ball <paramref name="id"/> (its picture in the ball list).</summary>
    public static (Color Body, Color Glow) Colors(int id)
    {
        var s = Skins[Math.Clamp(id, 0, Skins.Length - 1)];
        return (C(s.Body), C(s.Glow));
    }

    /// <summary>The material of ball <paramref name="id"/>.</summary>
    public static Material CreateMaterial(int id)
    {
        var s = Skins[Math.Clamp(id, 0, Skins.Length - 1)];
        var glow = C(s.Glow) * s.Shine;
        glow.a = 1f;
        return new Material("Ball" + (id + 1)) { color = C(s.Body), emissionColor = glow, smoothness = s.Gloss };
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
