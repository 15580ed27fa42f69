using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Voltaru.WindowBench;

/// <summary>
/// The yardstick: a plain raylib program at the game's window size with 4x MSAA, 200 cubes in vertex
/// colours and two lines of text, uncapped. Its frame time is what the game's frame is compared with.
/// </summary>
static class BareScene
{
    /// <summary>
    /// Draw until <paramref name="start"/> holds (at least 120 frames), then time <paramref name="frames"/> frames;
    /// <paramref name="timing"/> is called as the first timed frame begins.
    /// </summary>
    public static List<double> Run(Func<bool> start, int frames, Action? timing = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowChild.Width, WindowChild.Height, "bare raylib scene");
        Raylib.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0, 6, 12), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var rng = new Random(7);
        var cubes = new (Vector3 Pos, Color Color)[200];
        for (int i = 0; i < cubes.Length; i++)
            cubes[i] = (new Vector3(rng.Next(-8, 9), rng.Next(0, 4), rng.Next(-20, 6)),
                new Color((byte)rng.Next(60, 256), (byte)rng.Next(60, 256), (byte)rng.Next(60, 256), (byte)255));
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        int begun = -1;
        for (int f = 0; (begun < 0 || f < begun + frames) && !Raylib.WindowShouldClose(); f++)
        {
            if (f == 120)
                Console.WriteLine("READY");
            if (begun < 0 && f >= 120 && start())
            {
                begun = f;
                timing?.Invoke();
            }
            watch.Restart();
            float t = f / 60f;
            camera.Position = new Vector3(MathF.Sin(t * 0.3f) * 12, 6, MathF.Cos(t * 0.3f) * 12);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 26, 40, 255));
            Raylib.BeginMode3D(camera);
            foreach (var (pos, color) in cubes)
                Raylib.DrawCube(pos, 0.8f, 0.8f, 0.8f, color);
            Raylib.EndMode3D();
            Raylib.DrawText("bare raylib scene", 20, 20, 30, Color.RayWhite);
            Raylib.DrawText($"frame {f}", 20, 60, 30, Color.RayWhite);
            Raylib.EndDrawing();
            if (begun >= 0)
                times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Raylib.CloseWindow();
        return times;
    }
}
