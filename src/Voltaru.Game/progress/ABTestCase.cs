namespace Voltaru.Game.Progress;

/// <summary>The A/B case an install is assigned to.</summary>
public enum ABTestCase
{
    Auto = 0,
    A = 1,
    B = 2,
    C = 3,
}
