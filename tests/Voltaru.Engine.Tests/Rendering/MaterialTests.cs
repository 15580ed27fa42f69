/*
 * Pins down when a renderer owns its material and when it shares one, and which renderers the
 * render world lists. Reading material or materials puts private copies into the slots, while
 * reading sharedMaterial changes nothing. The tests therefore look through sharedMaterial or
 * GetDrawMaterial wherever the check itself must not create a copy.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void MaterialIsCopiedOnFirstAccessAndSharedMaterialStaysShared()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Block") { color = Color.red };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        // The private copy has taken the shared material's place in the slot, so the shared
        // accessor returns it too.
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.red, own.color);
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // Assigning a shared material again drops the instance.
        a.sharedMaterial = shared;
        Assert.Same(shared, a.GetDrawMaterial());
    }

    [Fact]
    public void MaterialsArrayGivesOwnCopiesOfEverySlot()
    {
        using var host = new HeadlessHost();
        var m1 = new Material("one");
        var m2 = new Material("two");
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.sharedMaterials = [m1, m2];
        var mats = r.materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(m1, mats[0]);
        Assert.NotSame(m2, mats[1]);
        // The array elements are the copies the renderer draws with, so no write back to the
        // renderer is needed, and m1 keeps its default white.
        foreach (var m in mats)
            m.color = Color.green;
        Assert.Equal(Color.white, m1.color);
        Assert.Equal(Color.green, r.materials[1].color);
        Assert.Same(mats[0], r.materials[0]);
    }

    [Fact]
    public void InstantiatedCopyGetsItsOwnInstancesButKeepsSharedOnes()
    {
        using var host = new HeadlessHost();
        var shared = new Material("shared");
        var root = new GameObject("block");
        var owning = root.AddComponent<MeshRenderer>();
        owning.material.color = Color.red;
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var sharing = child.AddComponent<MeshRenderer>();
        sharing.sharedMaterial = shared;

        var copy = EngineObject.Instantiate(root);
        var copyOwning = copy.GetComponent<MeshRenderer>()!;
        var copySharing = copy.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;

        // Read through sharedMaterial, because reading material on the copy would make a new
        // instance there and pass even if both renderers had shared one.
        Assert.NotSame(owning.material, copyOwning.sharedMaterial);
        Assert.Equal(Color.red, copyOwning.material.color);
        copyOwning.material.color = Color.blue;
        Assert.Equal(Color.red, owning.material.color);
        Assert.Same(shared, copySharing.sharedMaterial);
        // The draw id must not be cloned along with the other state.
        Assert.NotEqual(owning.drawId, copyOwning.drawId);
    }

    [Fact]
    public void EnabledRenderersOnActiveObjectsAreRegistered()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("r");
        var r = go.AddComponent<MeshRenderer>();
        var world = RenderWorld.Current;
        Assert.Contains(r, world.Renderers);
        // Disabling the component and deactivating its object are separate ways out of the list,
        // and undoing either puts the renderer back.
        r.enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        r.enabled = true;
        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        go.SetActive(true);
        var other = new GameObject("o").AddComponent<SpriteRenderer>();
        EngineObject.Destroy(go);
        // The list is checked a frame after Destroy, and the exact comparison also proves that no
        // stale entry remains.
        host.Step();
        Assert.Equal(new Renderer[] { other }, world.Renderers);
    }
}
