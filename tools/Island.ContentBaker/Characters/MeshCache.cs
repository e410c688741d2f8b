using System.Collections.Concurrent;
using Island.Engine.Rendering;

namespace Island.ContentBaker.Characters;

/// <summary>Generated character meshes by key, each built once per process on first use and then shared.</summary>
internal static class MeshCache
{
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> Meshes = new(StringComparer.Ordinal);

    public static Mesh Get(string key, Func<Mesh> build) =>
        Meshes.GetOrAdd(key, static (k, b) => new Lazy<Mesh>(b, LazyThreadSafetyMode.ExecutionAndPublication), build).Value;

    /// <summary>The cached mesh of <paramref name="key"/> or, for a right-side key, the mirror of its left twin.</summary>
    public static Mesh GetMirrored(string leftKey, Func<Mesh> buildLeft) =>
        Get(leftKey + "/R", () => MeshKit.MirrorX(Get(leftKey, buildLeft), leftKey + "/R"));

    public static int Count => Meshes.Count;
}
