namespace Island.Engine.Rendering;

/// <summary>
/// The render state of one engine: its render settings, global shader properties and the
/// cameras, lights, renderers and particle systems the backend draws. Components register
/// themselves; the backend reads. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<MergedMeshRenderer> mergedRenderers = new();

    public RenderSettingsState Settings { get; } = new();

    public ShaderGlobals Globals { get; } = new();

    /// <summary>Whether a window backend draws this world (set by the backend); headless engines never are, so purely visual work may skip itself.</summary>
    public bool IsPresented { get; set; }

    /// <summary>Share (0..1) of each particle system's capacity that may be emitted: the quality setting's lever on weather effects.</summary>
    public float ParticleBudget { get; set; } = 1f;

    /// <summary>Draw calls of the last drawn frame, as the window backend counted them (0 headless).</summary>
    public int LastFrameDrawCalls { get; set; }

    private float renderScale = 1f;

    /// <summary>Share (0.5 to 1) of the window's pixels the scene is drawn at; the UI always draws at full size.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    /// <summary>
    /// Smoothed edges: null leaves it to the backend (multisampling where GL runs on a GPU, a cheap edge
    /// filter pass on software GL); true asks for them; false asks for none (multisampling is chosen when
    /// the window opens, so that part follows at the next start).
    /// </summary>
    public bool? AntiAliasing { get; set; }

    /// <summary>Without multisampling, smooth edges with FXAA (a full-screen pass costing many times the cheap edge filter).</summary>
    public bool FxaaFilter { get; set; }

    /// <summary>Whether the window's frame buffer is multisampled (set by the backend).</summary>
    public bool Multisampled { get; set; }

    /// <summary>Every awoken camera, enabled or not, in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Every awoken light, enabled or not.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Mesh renderers that are enabled and active.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Merged renderers that are enabled and active (their members are not in <see cref="Renderers"/>).</summary>
    public IReadOnlyList<MergedMeshRenderer> MergedRenderers => mergedRenderers;

    /// <summary>Merged geometries shared by owners with the same parts.</summary>
    internal MergedGeometryCache MergedGeometry { get; } = new();

    /// <summary>Particle systems that are enabled and active.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The first enabled, active camera marked as main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsMainCamera && c.IsActiveAndEnabled)
                    return c;
            return null;
        }
    }

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
            cameras.Add(camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(Light light)
    {
        if (!lights.Contains(light))
            lights.Add(light);
    }

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.registryIndex >= 0)
            return;
        renderer.registryIndex = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Remove(MeshRenderer renderer)
    {
        var i = renderer.registryIndex;
        if (i < 0)
            return;
        // Swap-remove keeps unregistering O(1) with thousands of static meshes.
        var last = renderers.Count - 1;
        if (i != last)
        {
            renderers[i] = renderers[last];
            renderers[i].registryIndex = i;
        }
        renderers.RemoveAt(last);
        renderer.registryIndex = -1;
    }

    internal void Add(MergedMeshRenderer renderer)
    {
        if (!mergedRenderers.Contains(renderer))
            mergedRenderers.Add(renderer);
    }

    internal void Remove(MergedMeshRenderer renderer) => mergedRenderers.Remove(renderer);

    internal void Add(ParticleSystem system)
    {
        if (!particleSystems.Contains(system))
            particleSystems.Add(system);
    }

    internal void Remove(ParticleSystem system) => particleSystems.Remove(system);
}
