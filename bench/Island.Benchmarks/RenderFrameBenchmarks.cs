using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Raylib.Rendering;
using Island.Engine.Rendering;

namespace Island.Benchmarks;

/// <summary>
/// Engine-side CPU work of one rendered frame without a GPU: the engine step (100 moving
/// objects, 650 rain particles per second) plus building the draw list (culling 1,100 renderers
/// against the camera and sorting what is left), which is everything the backend does per
/// frame before issuing GL calls. With <see cref="StaticMerged"/> the 1,000 still objects are marked
/// static and drawn as merged batches.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private EngineHost host = null!;
    private Camera camera = null!;
    private readonly DrawList drawList = new();

    [Params(false, true)]
    public bool StaticMerged { get; set; }

    private sealed class Mover : Component
    {
        public Vector3 Centre;
        public float Phase;

        protected override void Update()
        {
            var t = Time.TimeSinceStart + Phase;
            Transform.Position = Centre + new Vector3(MathF.Cos(t) * 3f, 1f, MathF.Sin(t) * 3f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 25f, -40f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 20f));
        var meshes = new[] { MeshBuilder.Cube(), MeshBuilder.Sphere(0.5f, 16, 10), MeshBuilder.Capsule(0.4f, 1.5f, 12, 8) };
        var materials = Enumerable.Range(0, 8).Select(i => new Material(Shader.DefaultLitName) { Color = new Color(i / 8f, 0.5f, 0.5f) }).ToArray();
        for (var i = 0; i < 1000; i++)
            Place("Static" + i, meshes[i % 3], materials[i % 8], new Vector3(i % 40 * 2f - 40f, 0f, i / 40 * 2f)).IsStatic = StaticMerged;
        for (var i = 0; i < 100; i++)
        {
            var o = Place("Moving" + i, meshes[i % 3], materials[i % 8], Vector3.Zero);
            var m = o.AddComponent<Mover>();
            m.Centre = new Vector3(i % 10 * 6f - 30f, 0f, i / 10 * 6f);
            m.Phase = i;
        }
        var rain = new SceneObject("Rain").AddComponent<ParticleSystem>();
        rain.Shape = ParticleShape.Area;
        rain.ShapeSize = new Vector3(40f, 0f, 40f);
        rain.EmissionRate = 650f;
        rain.StartLifetime = 1f;
        rain.MaxParticles = 2000;
        host.Step(120);
    }

    private static SceneObject Place(string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int StepAndBuildDrawList()
    {
        host.Step();
        drawList.Build(host.Context.Rendering, camera);
        return drawList.OpaqueCount;
    }

    [Benchmark]
    public int BuildDrawListOnly()
    {
        drawList.Build(host.Context.Rendering, camera);
        return drawList.OpaqueCount;
    }
}
