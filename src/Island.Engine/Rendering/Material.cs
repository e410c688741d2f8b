using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// A shader and the values of its properties by id. Colours are stored as vectors (their
/// channels in order). A material is shared by every renderer that holds it; copy it with the
/// copy constructor to change one object alone. Main thread only.
/// </summary>
public sealed class Material
{
    /// <summary>Queues from this value on draw after opaque geometry, back to front, blended.</summary>
    public const int TransparentQueue = 3000;

    public const int GeometryQueue = 2000;

    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTextureId = Shader.PropertyToID("_MainTex");

    internal readonly Dictionary<int, float> Floats = new();
    internal readonly Dictionary<int, Vector4> Vectors = new();
    internal readonly Dictionary<int, Texture> Textures = new();

    public Material(Shader shader, string? name = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
    }

    public Material(string shaderName, string? name = null)
        : this(Shader.Find(shaderName), name)
    {
    }

    /// <summary>A copy with the same shader, properties and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.Floats)
            Floats[k] = v;
        foreach (var (k, v) in source.Vectors)
            Vectors[k] = v;
        foreach (var (k, v) in source.Textures)
            Textures[k] = v;
    }

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>Drawn blended after opaque geometry.</summary>
    public bool IsTransparent
    {
        get => RenderQueue >= TransparentQueue;
        set => RenderQueue = value ? TransparentQueue : GeometryQueue;
    }

    /// <summary>"_Color"; white when unset.</summary>
    public Color Color
    {
        get => Vectors.TryGetValue(ColorId, out var v) ? Color.FromVector4(v) : Color.White;
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the material as gone; renderers that still hold it draw nothing with it.</summary>
    public void Destroy() => IsDestroyed = true;

    public bool HasProperty(int id) => Floats.ContainsKey(id) || Vectors.ContainsKey(id) || Textures.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void SetFloat(int id, float value)
    {
        Floats[id] = value;
        Vectors.Remove(id);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public float GetFloat(int id) => Floats.TryGetValue(id, out var f) ? f : Vectors.TryGetValue(id, out var v) ? v.X : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public void SetVector(int id, Vector4 value)
    {
        Vectors[id] = value;
        Floats.Remove(id);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : Floats.TryGetValue(id, out var f) ? new Vector4(f, 0, 0, 0) : Vector4.Zero;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public void SetTexture(int id, Texture? texture)
    {
        if (texture is null)
            Textures.Remove(id);
        else
            Textures[id] = texture;
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(Shader.PropertyToID(name), texture);

    public Texture? GetTexture(int id) => Textures.TryGetValue(id, out var t) ? t : null;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public override string ToString() => Name;
}
