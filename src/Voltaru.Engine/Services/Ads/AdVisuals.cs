namespace Voltaru.Engine.Services;

/// <summary>Puts the ad overlay and the view strips on screen (filled in once the interface components exist).</summary>
internal static class AdVisuals
{
    public static void Opened(ShowingAd ad)
    {
    }

    public static void Closed()
    {
    }
}
