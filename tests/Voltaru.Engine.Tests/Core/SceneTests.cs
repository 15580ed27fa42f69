/*
 * Covers two separate areas: an asynchronous scene load held back by allowSceneActivation, and the
 * conversion of angles and positions on transforms. Scenes are registered by name with a delegate
 * that creates their objects, and activating the next scene destroys the previous one's objects
 * unless they were marked with DontDestroyOnLoad.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void HeldLoadWaitsForActivationAndKeepsPersistentObjects()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("A", _ => new GameObject("inA"));
        SceneManager.Register("B", _ => new GameObject("inB"));
        host.Runtime.Scenes.Load("A");
        var inA = GameObject.FindByName("inA");
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        var loaded = new List<string>();
        // Subscribed after A has loaded, so only B is expected in the list.
        SceneManager.sceneLoaded += s => loaded.Add(s.name);

        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        host.RunFrames(10);
        // A held load stops at 0.9 however many frames pass.
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.True(inA == null);
        Assert.True(kept != null);
        Assert.NotNull(GameObject.FindByName("inB"));
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("t").transform;
        t.localEulerAngles = new System.Numerics.Vector3(30, 45, 60);
        var e = t.localEulerAngles;
        Assert.Equal(30, e.X, 3);
        Assert.Equal(45, e.Y, 3);
        Assert.Equal(60, e.Z, 3);
        var child = new GameObject("c").transform;
        child.SetParent(t, false);
        child.localPosition = new System.Numerics.Vector3(0, 0, 2);
        var world = child.position;
        // Writing back the world position just read must leave the local one unchanged. The parent
        // is rotated but sits at the origin, so the length stays 2 as well.
        child.position = world;
        Assert.Equal(2, child.localPosition.Z, 4);
        Assert.Equal(2, world.Length(), 4);
    }
}
