using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>What the scenery along the track of a theme is made of.</summary>
public enum SceneryKind
{
    NeonPillars,
    Kelp,
    IceRocks,
    Cacti,
    Trees,
    SnowPines,
    Towers,
    Crystals,
}

/// <summary>
/// One background of a theme. <see cref="Top"/> is the colour at the top of the sky picture and
/// <see cref="Bottom"/> the haze at the horizon (also the fog colour while it is shown); <see cref="Mid"/> sits
/// between them and <see cref="Accent"/> colours the sky's feature (sun, moon, aurora, nebula). <see cref="Block"/>
/// is the block colour on it and <see cref="Scenery"/> the scenery tint.
/// </summary>
public readonly record struct ThemeBackground(Color Top, Color Bottom, Color Block, Color Scenery, Color Mid, Color Accent);

/// <summary>The authored look of a theme scene: palette, ground, scenery and the optional parts it has.</summary>
/// <param name="GroundY">Height of the ground's surface; the blocks rest at 0.</param>
/// <param name="GroundVisible">False for themes that float in open space (the ground tiles stay, undrawn).</param>
/// <param name="FogStart">Distance where the haze begins.</param>
/// <param name="FogEnd">Distance where the haze hides everything (short of the ground's far edge).</param>
public sealed record ThemeLook(
    string Name,
    ThemeBackground[] Backgrounds,
    Color Ground,
    Color Fog,
    SceneryKind Scenery,
    bool Walls,
    bool TopFire,
    bool Snow,
    float GroundY,
    bool GroundVisible,
    float FogStart,
    float FogEnd);

/// <summary>The eight theme looks, by theme id.</summary>
public static class ThemeLooks
{
    static Color C(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;

    static ThemeBackground B(string top, string mid, string bottom, string block, string scenery, string accent)
        => new(C(top), C(bottom), C(block), C(scenery), C(mid), C(accent));

    public static readonly ThemeLook[] All =
    [
        // A violet sea under a striped sun, neon posts standing in the water.
        new("Neon Sunset",
            [
                B("#1A0B3D", "#8E2A8C", "#FF7A59", "#2CF6FF", "#FF4FD8", "#FFD36B"),
                B("#0E0A2E", "#5B1E7A", "#E8527A", "#FFD23F", "#3DF2FF", "#FFB36B"),
                B("#050616", "#24164F", "#7A3A8E", "#6CFFB5", "#B06CFF", "#F2E6FF"),
            ],
            C("#2A0E45"), C("#FF7A59"), SceneryKind.NeonPillars, Walls: false, TopFire: false, Snow: false,
            GroundY: -16f, GroundVisible: true, FogStart: 40f, FogEnd: 118f),
        // Under water: light from the surface, a rippled sand floor, kelp and coral.
        new("Deep Ocean",
            [
                B("#1C86C9", "#0B568F", "#073A66", "#FFE066", "#2FD3B5", "#BFF3FF"),
                B("#0C3A6E", "#06244A", "#041C3A", "#FF7AA8", "#7A5CFF", "#5CFFE1"),
            ],
            C("#9A8F7A"), C("#073A66"), SceneryKind.Kelp, Walls: false, TopFire: true, Snow: false,
            GroundY: -20f, GroundVisible: true, FogStart: 22f, FogEnd: 112f),
        // A frozen lake at night under the northern lights.
        new("Aurora",
            [
                B("#040A1C", "#0B2440", "#134A57", "#7CFFB2", "#3FE0A0", "#5CFFB0"),
                B("#08051C", "#231047", "#3E2D6E", "#FF8AD8", "#B07CFF", "#FF7CE0"),
            ],
            C("#0E2A3C"), C("#134A57"), SceneryKind.IceRocks, Walls: true, TopFire: false, Snow: false,
            GroundY: -16f, GroundVisible: true, FogStart: 40f, FogEnd: 118f),
        // Sand dunes under a low sun, cacti and rocks.
        new("Dunes",
            [
                B("#E8834A", "#F7B267", "#FFE0B0", "#3A2C8F", "#3E8A4F", "#FFF6D8"),
                B("#2A1744", "#9B3E6B", "#F39A6B", "#23E5C8", "#2E5E4A", "#FFD08A"),
            ],
            C("#E9B77A"), C("#FFE0B0"), SceneryKind.Cacti, Walls: false, TopFire: true, Snow: false,
            GroundY: -16f, GroundVisible: true, FogStart: 40f, FogEnd: 118f),
        // A misty forest; the tree sprites take the scenery tint of the background.
        new("Forest",
            [
                B("#7EC8C0", "#B9E3C6", "#EAF6DA", "#FF7B3A", "#2D6A3E", "#FFF4C2"),
                B("#253561", "#8A5C8C", "#F0A27E", "#FFE45C", "#3B2F55", "#FFD1A0"),
            ],
            C("#FFFFFF"), C("#EAF6DA"), SceneryKind.Trees, Walls: false, TopFire: false, Snow: false,
            GroundY: -16f, GroundVisible: true, FogStart: 34f, FogEnd: 118f),
        // Snowy peaks by day, at alpenglow and at night; falling snow; pines take the scenery tint.
        new("Snow Peaks",
            [
                B("#3F8FE0", "#8CC4F2", "#E4F1FF", "#E63950", "#2C5A4A", "#FFFFFF"),
                B("#3B4A8F", "#C782A8", "#FFD0BE", "#2B3A9A", "#3E3A66", "#FFE2B8"),
                B("#060B24", "#16264F", "#34507E", "#FFC94A", "#16243C", "#DDE8FF"),
            ],
            C("#FFFFFF"), C("#E4F1FF"), SceneryKind.SnowPines, Walls: true, TopFire: false, Snow: true,
            GroundY: -16f, GroundVisible: true, FogStart: 36f, FogEnd: 118f),
        // A night city on a glowing grid, towers with lit windows; one background, no switches.
        new("Synth City",
            [
                B("#0A0320", "#3A0B5E", "#A0206E", "#19F0FF", "#FF2E97", "#FFCF3D"),
            ],
            C("#FFFFFF"), C("#A0206E"), SceneryKind.Towers, Walls: false, TopFire: false, Snow: false,
            GroundY: -14f, GroundVisible: true, FogStart: 58f, FogEnd: 120f),
        // Open space: nebulae, a ringed planet and glowing crystals; no ground.
        new("Crystal Space",
            [
                B("#060418", "#1E0C45", "#3A1460", "#45C8FF", "#9B7BFF", "#FF6BD6"),
                B("#02080F", "#06283A", "#0E4A5C", "#FF62C8", "#4FE3FF", "#37FFC8"),
                B("#080818", "#1A1440", "#2E1F5C", "#A0FF4A", "#FFB86B", "#FF9F5A"),
            ],
            C("#FFFFFF"), C("#3A1460"), SceneryKind.Crystals, Walls: false, TopFire: false, Snow: false,
            GroundY: -14f, GroundVisible: false, FogStart: 50f, FogEnd: 150f),
    ];

    /// <summary>The theme id of <paramref name="look"/> (0 for a look that is not one of these).</summary>
    public static int IdOf(ThemeLook look) => Math.Max(0, Array.IndexOf(All, look));

    /// <summary>The look of <paramref name="themeId"/> (the first one for an unknown id).</summary>
    public static ThemeLook Get(int themeId) => themeId >= 0 && themeId < All.Length ? All[themeId] : All[0];
}
