using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// The global shader properties of one engine: values every world shader reads unless its
/// material sets the same property. Main thread only.
/// </summary>
public sealed class ShaderGlobals
{
    internal readonly Dictionary<int, float> Floats = new();
    internal readonly Dictionary<int, Vector4> Vectors = new();

    /// <summary>Incremented on every write; the backend re-sends the table when it changed.</summary>
    public int Version { get; private set; }

    public void SetFloat(int id, float value)
    {
        Floats[id] = value;
        Vectors.Remove(id);
        Version++;
    }

    public void SetVector(int id, Vector4 value)
    {
        Vectors[id] = value;
        Floats.Remove(id);
        Version++;
    }

    /// <summary>The float, or 0 when never set (a vector's first component when set as a vector).</summary>
    public float GetFloat(int id) =>
        Floats.TryGetValue(id, out var f) ? f : Vectors.TryGetValue(id, out var v) ? v.X : 0f;

    /// <summary>The vector, or zero when never set (a float as its first component).</summary>
    public Vector4 GetVector(int id) =>
        Vectors.TryGetValue(id, out var v) ? v : Floats.TryGetValue(id, out var f) ? new Vector4(f, 0, 0, 0) : Vector4.Zero;

    public bool Has(int id) => Floats.ContainsKey(id) || Vectors.ContainsKey(id);

    /// <summary>Forgets a property, so shaders fall back to their material value or default again.</summary>
    public void Remove(int id)
    {
        if (Floats.Remove(id) | Vectors.Remove(id))
            Version++;
    }
}
