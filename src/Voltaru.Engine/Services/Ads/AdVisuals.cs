namespace Voltaru.Engine.Services;

/// <summary>Puts the full-screen ad overlay and the banner and MREC strips on screen, when visuals are on.</summary>
internal static class AdVisuals
{
    static AdViewStrips? strips;

    /// <summary>A full-screen ad went up: build its overlay.</summary>
    public static void Opened(ShowingAd ad)
    {
        if (!AdMediation.Options.ShowVisuals || !Runtime.HasCurrent)
            return;
        try
        {
            AdOverlayView.Build(ad);
        }
        catch (Exception ex)
        {
            // The ad still runs and pays without its picture.
            Log.Error("Voltaru AdVisuals.Opened ex: " + ex.Message);
        }
    }

    /// <summary>A banner or MREC view was created: make sure the strips' canvas exists.</summary>
    public static void ViewCreated()
    {
        if (!AdMediation.Options.ShowVisuals || !Runtime.HasCurrent)
            return;
        if (strips != null)
            return;
        try
        {
            strips = AdViewStrips.Build();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru AdVisuals.ViewCreated ex: " + ex.Message);
        }
    }

    /// <summary>The service was reset (runtime teardown destroys the objects themselves).</summary>
    public static void Closed() => strips = null;
}
