/*
 * Covers how a trail records and drops points, how its end widths and colours are set, and how a
 * camera maps between world, viewport and screen. Trail points are taken and aged as the host
 * steps, so those tests move the object first and step afterwards. Camera calls answer at once
 * from the current transform and screen size, with y growing upwards and z holding the depth ahead
 * of the camera.
 */
using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Rendering;

public sealed class TrailAndCameraTests
{
    [Fact]
    public void TrailRecordsMovedPositionsAndDropsOldOnes()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.minVertexDistance = 0.1f;
        host.Step();
        Assert.Equal(1, trail.positionCount);
        go.transform.position = new Vector3(0, 0, 0.05f); // below the minimum distance
        host.Step();
        Assert.Equal(1, trail.positionCount);
        for (int i = 1; i <= 6; i++)
        {
            go.transform.position = new Vector3(0, 0, i);
            host.Step();
        }
        // Points live 0.35 s at 0.1 s a frame: the last four remain, oldest first.
        Assert.Equal(4, trail.positionCount);
        // After the last step the points at z 6, 5, 4 and 3 are about 0, 0.1, 0.2 and 0.3 s old;
        // the one at 2 is 0.4 s old and gone.
        Assert.Equal(3f, trail.GetPosition(0).Z, 4);
        Assert.Equal(6f, trail.GetPosition(3).Z, 4);
        Assert.True(trail.GetPointTime(3) > trail.GetPointTime(0));

        trail.emitting = false;
        // No points are added now, and 0.5 s outlasts the 0.35 s life of those left.
        host.RunFrames(5);
        Assert.Equal(0, trail.positionCount);
        trail.emitting = true;
        host.Step();
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void TrailWidthsAndColoursSetTheRibbonEnds()
    {
        using var host = new HeadlessHost();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.startWidth = 0.4f;
        trail.endWidth = 0.1f;
        Assert.Equal(0.4f, trail.startWidth, 4);
        Assert.Equal(0.1f, trail.endWidth, 4);
        trail.startColor = Color.red;
        trail.endColor = new Color(0, 0, 1, 0);
        Assert.Equal(Color.red, trail.colorGradient.Evaluate(0));
        Assert.Equal(0f, trail.colorGradient.Evaluate(1).a);
    }

    [Fact]
    public void CameraMapsWorldPointsToScreenPixels()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(720, 1280);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 90f;
        go.transform.position = new Vector3(1, 2, -10);
        Assert.Same(cam, Camera.main);

        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(360f, centre.X, 3);
        Assert.Equal(640f, centre.Y, 3);
        // The camera stands at z -10, so a point at z 0 has depth 10.
        Assert.Equal(10f, centre.Z, 3);

        // With a 90° vertical view, a point as high above the axis as it is far away sits on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(1, 12, 0));
        Assert.Equal(1280f, top.Y, 2);
        // At depth 10 the half height is 10, so the half width is 10 * 720 / 1280 = 5.625, which
        // puts this point on the right edge.
        var right = cam.WorldToViewportPoint(new Vector3(1 + 10 * 720f / 1280f, 2, 0));
        Assert.Equal(1f, right.X, 3);

        // The third component is the depth to unproject to; projecting the result again must give
        // back the same pixel.
        var back = cam.ScreenToWorldPoint(new Vector3(180, 960, 10));
        var again = cam.WorldToScreenPoint(back);
        Assert.Equal(180f, again.X, 2);
        Assert.Equal(960f, again.Y, 2);

        // Turned to look along +x, a point ahead is in the centre and one on +z is to the left.
        go.transform.rotation = MathUtil.Euler(0, 90, 0);
        var ahead = cam.WorldToViewportPoint(go.transform.position + new Vector3(5, 0, 0));
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.True(cam.WorldToViewportPoint(go.transform.position + new Vector3(5, 0, 1)).X < 0.5f);

        cam.orthographic = true;
        cam.orthographicSize = 5;
        go.transform.rotation = Quaternion.Identity;
        // The half height is 5 around the camera's y of 2, so y 7 is the top edge whatever the
        // depth.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(1, 7, 3)).Y, 3);
    }
}
