using System.Numerics;
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// A compiled program with its uniform locations: the backend's fixed uniforms by name and
/// material or global properties by property id, looked up once. Main (GL) thread only.
/// </summary>
internal sealed class ShaderProgram
{
    private int[] propertyLocations = Array.Empty<int>();

    public ShaderProgram(string name, RL.Shader shader)
    {
        Name = name;
        Shader = shader;
        Model = Location("u_model");
        NormalMatrix = Location("u_normalMatrix");
        ViewProjection = Location("u_viewProj");
        InverseViewProjection = Location("u_inverseViewProj");
        CameraPosition = Location("u_cameraPosition");
        CameraForward = Location("u_cameraForward");
        LightCount = Location("u_lightCount");
        LightDirection = Location("u_lightDirection");
        LightColor = Location("u_lightColor");
        PointCount = Location("u_pointCount");
        PointPosition = Location("u_pointPosition");
        PointColor = Location("u_pointColor");
        PointRange = Location("u_pointRange");
        AmbientMode = Location("u_ambientMode");
        AmbientSky = Location("u_ambientSky");
        AmbientEquator = Location("u_ambientEquator");
        AmbientGround = Location("u_ambientGround");
        FogMode = Location("u_fogMode");
        FogDensity = Location("u_fogDensity");
        FogStart = Location("u_fogStart");
        FogEnd = Location("u_fogEnd");
        FogColor = Location("u_fogColor");
        TimeLocation = Location("u_time");
        Noise = Location("u_noise");
    }

    public string Name { get; }
    public RL.Shader Shader { get; }
    public uint Id => Shader.Id;

    public int Model { get; }
    public int NormalMatrix { get; }
    public int ViewProjection { get; }
    public int InverseViewProjection { get; }
    public int CameraPosition { get; }
    public int CameraForward { get; }
    public int LightCount { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int PointCount { get; }
    public int PointPosition { get; }
    public int PointColor { get; }
    public int PointRange { get; }
    public int AmbientMode { get; }
    public int AmbientSky { get; }
    public int AmbientEquator { get; }
    public int AmbientGround { get; }
    public int FogMode { get; }
    public int FogDensity { get; }
    public int FogStart { get; }
    public int FogEnd { get; }
    public int FogColor { get; }
    public int TimeLocation { get; }
    public int Noise { get; }

    /// <summary>Frame in which this program last received the per-frame uniforms.</summary>
    public long PreparedFrame { get; set; } = -1;

    /// <summary>The camera those per-frame uniforms were for.</summary>
    public object? PreparedFor { get; set; }

    /// <summary>Version of the global table last sent.</summary>
    public int GlobalsVersion { get; set; } = -1;

    /// <summary>The material whose properties the program holds now.</summary>
    public Material? CurrentMaterial { get; set; }

    /// <summary>Property ids the current material wrote, with whether each was a float.</summary>
    public List<(int Id, bool IsFloat)> MaterialProperties { get; } = new();

    public int Location(string uniform) => RL.Raylib.GetShaderLocation(Shader, uniform);

    /// <summary>The location of a property id, -1 when the program has no such uniform.</summary>
    public int PropertyLocation(int id)
    {
        if (id >= propertyLocations.Length)
        {
            var old = propertyLocations.Length;
            Array.Resize(ref propertyLocations, Math.Max(id + 1, old * 2 + 8));
            Array.Fill(propertyLocations, int.MinValue, old, propertyLocations.Length - old);
        }
        var loc = propertyLocations[id];
        if (loc == int.MinValue)
        {
            loc = RL.Raylib.GetShaderLocation(Shader, Island.Engine.Rendering.Shader.PropertyName(id));
            propertyLocations[id] = loc;
        }
        return loc;
    }

    public unsafe void SetFloat(int location, float value)
    {
        if (location >= 0)
            RL.Rlgl.SetUniform(location, &value, (int)RL.ShaderUniformDataType.Float, 1);
    }

    public unsafe void SetInt(int location, int value)
    {
        if (location >= 0)
            RL.Rlgl.SetUniform(location, &value, (int)RL.ShaderUniformDataType.Int, 1);
    }

    public unsafe void SetVector3(int location, Vector3 value)
    {
        if (location >= 0)
            RL.Rlgl.SetUniform(location, &value, (int)RL.ShaderUniformDataType.Vec3, 1);
    }

    public unsafe void SetVector4(int location, Vector4 value)
    {
        if (location >= 0)
            RL.Rlgl.SetUniform(location, &value, (int)RL.ShaderUniformDataType.Vec4, 1);
    }

    public unsafe void SetVector3Array(int location, ReadOnlySpan<Vector3> values)
    {
        if (location < 0 || values.Length == 0)
            return;
        fixed (Vector3* p = values)
            RL.Rlgl.SetUniform(location, p, (int)RL.ShaderUniformDataType.Vec3, values.Length);
    }

    public unsafe void SetFloatArray(int location, ReadOnlySpan<float> values)
    {
        if (location < 0 || values.Length == 0)
            return;
        fixed (float* p = values)
            RL.Rlgl.SetUniform(location, p, (int)RL.ShaderUniformDataType.Float, values.Length);
    }

    /// <summary>Sends a row-vector engine matrix so that GLSL's <c>m * v</c> applies it.</summary>
    public void SetMatrix(int location, in Matrix4x4 rowVector)
    {
        if (location >= 0)
            RL.Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(rowVector));
    }

    /// <summary>Sends a matrix as it stands (GLSL sees its transpose of the engine's reading).</summary>
    public void SetMatrixRaw(int location, in Matrix4x4 matrix)
    {
        if (location >= 0)
            RL.Rlgl.SetUniformMatrix(location, matrix);
    }
}
