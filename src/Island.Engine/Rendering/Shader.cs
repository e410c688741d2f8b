using System.Collections.Concurrent;
using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// A shader as the render model sees it: a name. The backend compiles the program of that name
/// from its shader folders. Property names map to process-wide integer ids, so code resolves a
/// name once and writes by id. <see cref="Find"/> and the id functions are thread-safe; the
/// global property functions act on the calling thread's engine.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object NamesGate = new();

    /// <summary>The default lit world shader.</summary>
    public const string DefaultLitName = "Island/Lit";

    /// <summary>The default sky shader (vertical gradient from "_TopColor", "_HorizonColor", "_BottomColor").</summary>
    public const string DefaultSkyName = "Island/Sky";

    /// <summary>The default particle shader.</summary>
    public const string DefaultParticleName = "Island/Particle";

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader of this name; the same instance for the same name.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        return ByName.GetOrAdd(name, static n => new Shader(n));
    }

    /// <summary>The id of a property name; stable for the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Ids.TryGetValue(name, out var id))
            return id;
        lock (NamesGate)
        {
            if (Ids.TryGetValue(name, out id))
                return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (NamesGate)
            return (uint)id < (uint)Names.Count ? Names[id] : throw new ArgumentOutOfRangeException(nameof(id));
    }

    private static ShaderGlobals Globals => EngineContext.Current.Rendering.Globals;

    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals.SetVector(id, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Globals.SetVector(id, value.ToVector4());
    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(PropertyToID(name), value.ToVector4());

    /// <summary>The global float, or 0 when never set.</summary>
    public static float GetGlobalFloat(int id) => Globals.GetFloat(id);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => Globals.GetVector(id);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(PropertyToID(name));
    public static Color GetGlobalColor(int id) => Color.FromVector4(Globals.GetVector(id));

    public override string ToString() => Name;
}
