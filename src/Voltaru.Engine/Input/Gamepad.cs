using System.Numerics;

namespace Voltaru.Engine;

/// <summary>Buttons of a standard gamepad, named by place (south is A on one layout, cross on another).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Start,
    Select,
}

/// <summary>
/// How the gamepad plays as the keyboard: the east button is the back key (Escape), the south button the tap
/// (Space), the D-pad the arrows and Start is Return; the left stick steers through <see cref="Input.SteerAxis"/>.
/// </summary>
public static class GamepadMapping
{
    /// <summary>Stick travel ignored around the centre (worn sticks rest a little off it).</summary>
    public const float DeadZone = 0.2f;

    static readonly (GamepadButton Button, KeyCode Key)[] Keys =
    [
        (GamepadButton.East, KeyCode.Escape),
        (GamepadButton.South, KeyCode.Space),
        (GamepadButton.DpadLeft, KeyCode.LeftArrow),
        (GamepadButton.DpadRight, KeyCode.RightArrow),
        (GamepadButton.DpadUp, KeyCode.UpArrow),
        (GamepadButton.DpadDown, KeyCode.DownArrow),
        (GamepadButton.Start, KeyCode.Return),
    ];

    /// <summary>Add the keys that the held buttons stand for.</summary>
    public static void AddKeys(IReadOnlyCollection<GamepadButton> held, HashSet<KeyCode> keys)
    {
        foreach (var (button, key) in Keys)
        {
            if (held.Contains(button))
                keys.Add(key);
        }
    }

    /// <summary>A stick axis with the dead zone cut out and the rest stretched back to -1…1.</summary>
    public static float Axis(float value)
    {
        float magnitude = MathF.Abs(value);
        if (!(magnitude > DeadZone))
            return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (magnitude - DeadZone) / (1f - DeadZone));
    }

    /// <summary>The stick with its dead zone applied on each axis.</summary>
    public static Vector2 Stick(Vector2 raw) => new(Axis(raw.X), Axis(raw.Y));
}
