/*
 * Turns shader names into linked GL programs held in one dictionary. On a miss, Get has Compile
 * load both sources, link them through Raylib and send starting uniform values. The constructor
 * must compile Lit before any lookup, because Get falls back to it.
 */
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Compiles each shader name once, from <see cref="ShaderSource"/>; a name that is missing or
/// does not compile is logged once and drawn with the default lit shader. Main (GL) thread only.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int ShadowsIntensityId = Shader.PropertyToID("_ShadowsIntensity");

    private readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private readonly ShaderSource source;
    private readonly Logger log;

    public ShaderLibrary(ShaderSource source, Logger log)
    {
        this.source = source;
        this.log = log;
        Lit = Compile(Shader.DefaultLitName)
            ?? throw new InvalidOperationException($"The default shader '{Shader.DefaultLitName}' could not be loaded from: {string.Join(", ", source.Folders)}.");
        programs[Shader.DefaultLitName] = Lit;
    }

    public ShaderProgram Lit { get; }

    /// <summary>
    /// Counts names, not GL programs: Lit plus two names that failed gives 3, with one program
    /// behind them.
    /// </summary>
    public int Count => programs.Count;

    public ShaderProgram Get(Shader shader) => Get(shader.Name);

    public ShaderProgram Get(string name)
    {
        if (programs.TryGetValue(name, out var p))
            return p;
        // Storing Lit under the failed name stops later calls from reading and logging again.
        p = Compile(name) ?? Lit;
        programs[name] = p;
        return p;
    }

    private ShaderProgram? Compile(string name)
    {
        (string Vertex, string Fragment)? code;
        // A missing include arrives as FileNotFoundException, an IOException, and too deep nesting
        // as InvalidOperationException; other exception types reach the caller.
        try
        {
            code = source.Load(name);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Error($"Shader '{name}' could not be read: {e.Message}");
            return null;
        }
        if (code is null)
        {
            log.Warning($"Shader '{name}' is in none of the shader folders; drawing with '{Shader.DefaultLitName}'.");
            return null;
        }
        var shader = RL.Raylib.LoadShaderFromMemory(code.Value.Vertex, code.Value.Fragment);
        // Raylib can return its built-in default program when compiling fails, so testing for 0
        // alone would miss that.
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            log.Error($"Shader '{name}' failed to compile or link; see the GL log above.");
            return null;
        }
        var program = new ShaderProgram(name, shader);
        ApplyDefaults(program);
        return program;
    }

    private static void ApplyDefaults(ShaderProgram program)
    {
        // Uniform writes go to the bound program, and GLSL uniforms start at zero, which would
        // leave an unset _Color at zero.
        RL.Rlgl.EnableShader(program.Id);
        program.SetVector4(program.PropertyLocation(ColorId), new System.Numerics.Vector4(1f));
        program.SetFloat(program.PropertyLocation(ShadowsIntensityId), 1f);
        RL.Rlgl.DisableShader();
    }

    /// <summary>The value a property falls back to when neither material nor globals set it.</summary>
    public static System.Numerics.Vector4 DefaultVector(int id) => id == ColorId ? new System.Numerics.Vector4(1f) : default;

    /// <summary>
    /// Keep this and DefaultVector equal to the values ApplyDefaults sends.
    /// </summary>
    public static float DefaultFloat(int id) => id == ShadowsIntensityId ? 1f : 0f;

    public void Dispose()
    {
        // Several names can share Lit, so ids are tracked to unload each program once.
        var unloaded = new HashSet<uint>();
        foreach (var p in programs.Values)
            if (unloaded.Add(p.Id))
                RL.Raylib.UnloadShader(p.Shader);
        programs.Clear();
    }
}
