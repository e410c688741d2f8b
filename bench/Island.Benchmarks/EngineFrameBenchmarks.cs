/*
 * Setup fills the scene with spinning objects and steps twice, so creation and the first updates
 * stay outside the measurement; each benchmark call then advances the same scene by one frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;

namespace Island.Benchmarks;

/// <summary>One engine frame with N objects whose components move every frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineHost host = null!;

    [Params(100, 1000, 5000)]
    public int Objects;

    private sealed class Spinner : Component
    {
        public float Speed = 90f;

        protected override void Update() =>
            Transform.LocalRotation *= Rotations.Euler(0f, Speed * Time.DeltaTime, 0f);
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            // Rows of 100: object 250 stands at x 50, z 2.
            o.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
            o.AddComponent<Spinner>();
        }
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
