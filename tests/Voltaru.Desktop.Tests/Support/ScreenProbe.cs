using System.Numerics;
using Voltaru.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace Voltaru.Desktop.Tests;

/// <summary>
/// Screenshots of a window under test, read back by canvas position. Pictures are saved in <c>dir</c>, and also
/// kept in the folder VOLTARU_SHOTS names, so they can be looked at after the run.
/// </summary>
sealed class ScreenProbe(DesktopHost host, string dir) : IDisposable
{
    Raylib_cs.Image shot;

    /// <summary>Save the window's current picture as <paramref name="name"/> and read it back.</summary>
    public void Capture(string name)
    {
        Release();
        var path = Path.Combine(dir, name);
        Assert.True(Screenshot.Save(path));
        var keep = Environment.GetEnvironmentVariable("VOLTARU_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        shot = Raylib_cs.Raylib.LoadImage(path);
    }

    /// <summary>The colour at a point given from the canvas centre, y up (the layout's own coordinates).</summary>
    public RlColor At(float x, float y)
    {
        var p = host.Viewport.ViewportToWindow(new Vector2(360 + x, 640 + y) * host.Viewport.Scale);
        return Raylib_cs.Raylib.GetImageColor(shot, (int)p.X, (int)p.Y);
    }

    void Release()
    {
        if (shot.Width > 0)
            Raylib_cs.Raylib.UnloadImage(shot);
        shot = default;
    }

    public void Dispose() => Release();
}
