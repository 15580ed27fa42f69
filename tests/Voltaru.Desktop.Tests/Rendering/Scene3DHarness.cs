using System.Diagnostics;
using Raylib_cs;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Tests.Rendering;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "3D window";
}

/// <summary>What a harness run produced: the screenshot and the measured draw cost.</summary>
public sealed record Scene3DShot(string Path, int Width, int Height, double MedianDrawMs, double MedianFrameMs, int Meshes, int Quads, long DrawBytesPerFrame)
{
    /// <summary>Pixel at window coordinates (origin top-left).</summary>
    public Raylib_cs.Color Pixel(int x, int y)
    {
        var image = Raylib.LoadImage(Path);
        try
        {
            return Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixel where an engine viewport point (0..1, origin bottom-left) lands.</summary>
    public Raylib_cs.Color PixelAt(System.Numerics.Vector3 viewport) => Pixel((int)(viewport.X * Width), Height - 1 - (int)(viewport.Y * Height));
}

/// <summary>
/// Opens a real window (on its own thread, which owns the GL context), builds a scene on a headless
/// engine runtime, steps and draws frames with <see cref="Renderer3D"/>, then saves a screenshot under
/// the test output folder "render-out" so a person can look at it too.
/// </summary>
public static class Scene3DHarness
{
    public static string OutputDir => System.IO.Path.Combine(AppContext.BaseDirectory, "render-out");

    public static Scene3DShot Run(string name, Action<HeadlessHost> build, int frames = 30, int width = 360, int height = 640, Action<HeadlessHost, int>? everyFrame = null)
        => OnOwnThread("render harness", () => RunOnThisThread(name, build, frames, width, height, everyFrame));

    /// <summary>
    /// Run <paramref name="work"/> on a thread of its own (which then owns the window and its GL context) and
    /// return its result; a failure there is thrown here, named by <paramref name="what"/>.
    /// </summary>
    public static T OnOwnThread<T>(string what, Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw new InvalidOperationException(what + " failed: " + failure.Message, failure);
        return result;
    }

    /// <summary>The picture's pixels, row by row from the top.</summary>
    public static Raylib_cs.Color[] Pixels(Raylib_cs.Image image)
    {
        var colours = new Raylib_cs.Color[image.Width * image.Height];
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
                colours[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
        }
        return colours;
    }

    static Scene3DShot RunOnThisThread(string name, Action<HeadlessHost> build, int frames, int width, int height, Action<HeadlessHost, int>? everyFrame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Voltaru 3D test");
        try
        {
            Assert.True(Raylib.IsWindowReady(), "window did not open");
            using var host = new HeadlessHost();
            Screen.SetSize(width, height);
            build(host);
            var drawMs = new List<double>();
            var frameMs = new List<double>();
            int meshes = 0, quads = 0;
            long allocated = 0;
            int measured = 0;
            using (var renderer = new Renderer3D())
            {
                var sw = new Stopwatch();
                for (int f = 0; f < frames; f++)
                {
                    everyFrame?.Invoke(host, f);
                    host.Step();
                    var frame = Stopwatch.StartNew();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    renderer.Draw(new Rectangle(0, 0, width, height));
                    Rlgl.DrawRenderBatchActive();
                    drawMs.Add(sw.Elapsed.TotalMilliseconds);
                    if (f >= 5)
                    {
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        measured++;
                    }
                    Raylib.EndDrawing();
                    frameMs.Add(frame.Elapsed.TotalMilliseconds);
                    meshes = renderer.LastMeshCount;
                    quads = renderer.LastQuadCount;
                }
                Directory.CreateDirectory(OutputDir);
                var path = System.IO.Path.Combine(OutputDir, name + ".png");
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                return new Scene3DShot(path, width, height, Median(drawMs), Median(frameMs), meshes, quads, measured == 0 ? 0 : allocated / measured);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static double Median(List<double> values)
    {
        // The first frames pay for shader compilation and uploads.
        var sample = values.Count > 10 ? values.Skip(5).ToArray() : values.ToArray();
        Array.Sort(sample);
        return sample.Length == 0 ? 0 : sample[sample.Length / 2];
    }
}
