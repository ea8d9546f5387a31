/*
 * Checks who owns a renderer's material and when a renderer is listed for drawing. Reading
 * material gives the renderer a private copy, while sharedMaterial returns whatever it draws with
 * at the moment, shared or private. The second test follows one renderer through deactivation, a
 * mesh change and destruction, reading the engine's list after the state changes.
 */
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Reading_material_gives_one_renderer_its_own_copy_and_leaves_the_shared_one()
    {
        using var fx = new TestEngine();
        var shared = new Material("Tile") { color = Color.blue, specular = 0.7f };
        var a = PrimitiveObject.Create(PrimitiveType.Cube, "A", shared).GetComponent<MeshRenderer>()!;
        var b = PrimitiveObject.Create(PrimitiveType.Cube, "B", shared).GetComponent<MeshRenderer>()!;

        // The getter itself makes the copy, so even this write through it leaves the shared blue
        // untouched.
        a.material.color = Color.red;
        Assert.Equal(Color.red, a.material.color);
        Assert.Same(a.material, a.material); // one copy, made once
        Assert.Same(a.material, a.sharedMaterial); // the renderer now draws its copy
        Assert.Equal(0.7f, a.material.specular); // copied, not reset
        Assert.Equal(Color.blue, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // Editing the shared material shows on every renderer still sharing it.
        shared.color = Color.green;
        Assert.Equal(Color.green, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);

        // Assigning a shared material again drops the copy.
        a.sharedMaterial = shared;
        Assert.False(a.hasInstanceMaterial);
        // Green instead of the earlier red proves that the private copy is no longer drawn.
        Assert.Equal(Color.green, a.sharedMaterial!.color);
    }

    [Fact]
    public void Renderers_register_while_enabled_and_take_the_filter_mesh()
    {
        using var fx = new TestEngine();
        var go = PrimitiveObject.Create(PrimitiveType.Sphere);
        var r = go.GetComponent<MeshRenderer>()!;
        // A new primitive draws the mesh instance shared by its kind, so changing that mesh would
        // affect others using it.
        Assert.Same(Mesh.Shared(PrimitiveType.Sphere), r.drawnMesh);
        Assert.Contains(r, fx.Engine.Rendering.Renderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, fx.Engine.Rendering.Renderers);
        go.SetActive(true);
        var own = Mesh.CreatePrimitive(PrimitiveType.Cube);
        r.mesh = own;
        Assert.Same(own, r.drawnMesh);
        // No frame runs before the next check, so removal from the list must be immediate.
        fx.Engine.DestroyImmediate(go);
        Assert.DoesNotContain(r, fx.Engine.Rendering.Renderers);
    }
}
