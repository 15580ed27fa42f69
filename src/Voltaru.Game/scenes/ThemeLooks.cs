using Voltaru.Engine;

namespace Voltaru.Game.Scenes;

/// <summary>What the scenery of a theme is made of.</summary>
public enum SceneryKind
{
    Pillars,
    Palms,
    Buoys,
    Pines,
    Lollipops,
    Stars,
    Cacti,
    Crystals,
}

/// <summary>One background of a theme: a vertical gradient, the block colour on it and the scenery tint.</summary>
public readonly record struct ThemeBackground(Color Top, Color Bottom, Color Block, Color Scenery);

/// <summary>The authored look of a theme scene: palette, ground, scenery and the optional parts it has.</summary>
public sealed record ThemeLook(
    string Name,
    ThemeBackground[] Backgrounds,
    Color Ground,
    Color Fog,
    SceneryKind Scenery,
    bool Walls,
    bool TopFire,
    bool Snow);

/// <summary>The eight theme looks, by theme id.</summary>
public static class ThemeLooks
{
    static Color C(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;

    static ThemeBackground B(string top, string bottom, string block, string scenery) => new(C(top), C(bottom), C(block), C(scenery));

    public static readonly ThemeLook[] All =
    [
        new("Classic",
            [B("#1B2A6B", "#5A3E9E", "#39D5FF", "#7C8CFF"), B("#3A0F4F", "#B0306A", "#FFD23F", "#FF7FA8"), B("#08323F", "#1F8A8A", "#FF6B6B", "#7FE0D0")],
            C("#1A1440"), C("#3B2E7A"), SceneryKind.Pillars, Walls: false, TopFire: false, Snow: false),
        new("Sunset",
            [B("#FF7E5F", "#FEB47B", "#6A2C70", "#B83B5E"), B("#C0392B", "#F39C12", "#2C3E50", "#8E44AD")],
            C("#6B2D3C"), C("#F0A070"), SceneryKind.Palms, Walls: false, TopFire: true, Snow: false),
        new("Ocean",
            [B("#0B3D91", "#3FA9F5", "#FFFFFF", "#A0E7FF"), B("#00294D", "#0077B6", "#FFD166", "#90E0EF")],
            C("#03396C"), C("#2C7FB8"), SceneryKind.Buoys, Walls: true, TopFire: false, Snow: false),
        new("Forest",
            [B("#0F3D2E", "#6BBF59", "#F4E285", "#2E7D32"), B("#1B2F1B", "#4E7D3A", "#F7A072", "#557A46")],
            C("#1E3B1E"), C("#4E7D4E"), SceneryKind.Pines, Walls: false, TopFire: true, Snow: false),
        new("Candy",
            [B("#FF9AC1", "#FFE0F0", "#7B2FF7", "#FF5D8F"), B("#9AD0FF", "#E8F6FF", "#FF4F79", "#4FA3FF")],
            C("#F7B6D2"), C("#FFD1E6"), SceneryKind.Lollipops, Walls: false, TopFire: false, Snow: false),
        new("Galaxy",
            [B("#05010F", "#2B1055", "#00F5D4", "#9B5DE5"), B("#0B0221", "#3D0E61", "#F15BB5", "#00BBF9"), B("#02111B", "#1E3A5F", "#FEE440", "#5BC0EB")],
            C("#120828"), C("#1A0F3A"), SceneryKind.Stars, Walls: true, TopFire: false, Snow: true),
        new("Desert",
            [B("#F6D365", "#FDA085", "#8C3B1F", "#C86B3C")],
            C("#D9A066"), C("#F2C38B"), SceneryKind.Cacti, Walls: false, TopFire: false, Snow: false),
        new("Crystal",
            [B("#141E30", "#35577D", "#7FDBFF", "#B3E5FC"), B("#2C003E", "#512B58", "#FF8FD8", "#D9A5F5"), B("#0F2027", "#2C5364", "#A8FF78", "#78FFD6")],
            C("#101A2A"), C("#22344F"), SceneryKind.Crystals, Walls: false, TopFire: false, Snow: false),
    ];

    /// <summary>The look of <paramref name="themeId"/> (the first one for an unknown id).</summary>
    public static ThemeLook Get(int themeId) => themeId >= 0 && themeId < All.Length ? All[themeId] : All[0];
}
