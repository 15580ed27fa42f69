/*
 * Holds a colour as four floats and offers blending, arithmetic, comparison and text conversion on
 * it. Nothing clamps the channels, so sums and products can leave the 0..1 range. TryParse turns
 * hex text into one 32-bit number and unpacks it through FromBytes.
 */
using System.Globalization;

namespace Voltaru.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default value has all four channels at 0, which equals clear, not black.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Softer than pure yellow, so it does not equal a parsed "#FFFF00".
    /// </summary>
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Linear blend, <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two ends: t = 1.5 gives b, not a colour beyond it.
        t = MathUtil.Clamp01(t);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parse "#RRGGBB", "#RRGGBBAA" or a few colour names; false when the text is not a colour.</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Callers that ignore a false result get white.
        color = white;
        text = text.Trim();
        // Names match in any letter case, independent of the current culture.
        switch (text.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "grey":
            case "gray": color = gray; return true;
            case "orange": color = new Color(1, 0.65f, 0, 1); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f, 1); return true;
        }
        // Seven characters are '#' plus six digits, nine are '#' plus eight.
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9))
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: "#FF8000"
        // becomes 0xFF8000FF.
        if (text.Length == 7)
            v = (v << 8) | 0xFF;
        // Each cast keeps the lowest eight bits. 0xFF8000FF gives bytes 255, 128, 0, 255, so r =
        // 1, g ≈ 0.502, b = 0, a = 1.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Scales alpha too: white * 0.5f is half transparent grey.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Alpha adds up as well: red + green is (1, 1, 0, 2).
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance, so colours computed in different ways may differ; a NaN
    /// channel makes a colour unequal even to itself.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// At most three decimals with a dot in every culture: yellow prints as RGBA(1, 0.92, 0.016,
    /// 1).
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
