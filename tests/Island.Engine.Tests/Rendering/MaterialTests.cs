/*
 * Checks how materials, renderers and shader globals share or separate their state. A copied
 * material and a renderer's own instance must take later writes without touching their source,
 * while property ids are common to all contexts and the values behind them belong to one. The
 * tests that use scene objects or the static Shader and RenderSettings calls first create an
 * EngineHost, whose context receives the registrations and writes.
 */
using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void Copy_holds_the_same_values_and_changes_independently()
    {
        var texture = new Texture(2, 2);
        var source = new Material("Test/Sky", "Sky") { RenderQueue = 3100 };
        source.SetColor("_TopColor", new Color(0.1f, 0.2f, 0.3f));
        source.SetFloat("_StarIntensity", 0.5f);
        source.SetVector("_CloudOffset", new Vector4(1, 2, 0, 0));
        source.MainTexture = texture;

        var copy = new Material(source) { Name = "Sky (Runtime)" };
        // These writes reuse names already set on the source, so a property table shared by both
        // would show up below as 0.9 or red on the source.
        copy.SetFloat("_StarIntensity", 0.9f);
        copy.SetColor("_TopColor", Color.Red);

        Assert.Same(source.Shader, copy.Shader);
        Assert.Equal(3100, copy.RenderQueue);
        // Nothing here sets IsTransparent, so it has to follow from what the copy took over, such
        // as the queue of 3100.
        Assert.True(copy.IsTransparent);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(new Vector4(1, 2, 0, 0), copy.GetVector("_CloudOffset"));
        Assert.Equal(0.5f, source.GetFloat("_StarIntensity"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), source.GetColor("_TopColor"));
        Assert.Equal("Sky", source.Name);
    }

    [Fact]
    public void Renderer_instance_material_leaves_the_shared_one_alone()
    {
        using var host = new EngineHost();
        var shared = new Material(Shader.DefaultLitName) { Color = Color.Green };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own instance, which also replaces what
        // a.SharedMaterial returns; b keeps the shared one.
        a.Material!.Color = Color.Red;

        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // A second read must return the same instance, not make another.
        Assert.Same(a.Material, a.Material);
    }

    [Fact]
    public void Global_properties_belong_to_one_engine_and_ids_are_stable()
    {
        var id = Shader.PropertyToID("_CurveForwardOffset");
        Assert.Equal(id, Shader.PropertyToID("_CurveForwardOffset"));
        Assert.Equal("_CurveForwardOffset", Shader.PropertyName(id));

        var first = new EngineContext();
        var second = new EngineContext();
        first.Rendering.Globals.SetFloat(id, 8f);
        Assert.Equal(8f, first.Rendering.Globals.GetFloat(id));
        Assert.Equal(0f, second.Rendering.Globals.GetFloat(id));

        // From here the static calls write to the second context, which leaves the first one's fog
        // off.
        using var host = new EngineHost(context: second);
        Shader.SetGlobalVector("_PlayerPosition", new Vector4(1, 2, 3, 0));
        Assert.Equal(new Vector4(1, 2, 3, 0), second.Rendering.Globals.GetVector(Shader.PropertyToID("_PlayerPosition")));
        RenderSettings.Fog = true;
        Assert.True(second.Rendering.Settings.Fog);
        Assert.False(first.Rendering.Settings.Fog);
    }

    [Fact]
    public void Renderers_register_while_enabled_and_active()
    {
        using var host = new EngineHost();
        var world = host.Context.Rendering;
        var renderers = Enumerable.Range(0, 5).Select(i => new SceneObject("R" + i).AddComponent<MeshRenderer>()).ToArray();
        Assert.Equal(5, world.Renderers.Count);

        renderers[1].Enabled = false;
        renderers[3].SceneObject.SetActive(false);
        renderers[4].SceneObject.Destroy();
        host.Step();

        // Sorting by name keeps the check free of registration order: R0 and R2 remain of five.
        Assert.Equal(new[] { renderers[0], renderers[2] }, world.Renderers.OrderBy(r => r.Name));
        // Enabling registers at once, without a step: 2 + 1 = 3.
        renderers[1].Enabled = true;
        Assert.Equal(3, world.Renderers.Count);
    }
}
