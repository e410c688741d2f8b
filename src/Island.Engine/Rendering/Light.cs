namespace Island.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light. Directional lights shine along the transform's forward axis; point lights reach
/// <see cref="Range"/> units. Main thread only.
/// </summary>
public sealed class Light : Component
{
    [SerializeField] private LightType type = LightType.Directional;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private float intensity = 1f;
    [SerializeField] private float range = 10f;
    [SerializeField] private LightShadows shadows = LightShadows.None;

    private RenderWorld? world;

    public LightType Type { get => type; set => type = value; }
    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public float Range { get => range; set => range = value; }

    /// <summary>Whether the light casts shadows (kept for content; the toon shading draws none).</summary>
    public LightShadows Shadows { get => shadows; set => shadows = value; }

    protected override void Awake()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        world?.Add(this);
    }

    protected override void OnDestroy() => world?.Remove(this);
}
