using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// Tells the foliage shader where the camera's subject stands, so leaves and bushes between the
/// camera and the player dissolve (an ordered dither, cheap on any GPU) instead of hiding the
/// player; trunks already push the camera in. Global property "_CameraFocus": xyz the subject's
/// centre, w the radius of the clear tube (0: off).
/// </summary>
public static class CameraFocusFade
{
    public static readonly int CameraFocusId = Shader.PropertyToID("_CameraFocus");

    /// <summary>Radius in world units of the tube kept clear between the camera and the subject.</summary>
    public const float Radius = 1.3f;

    /// <summary>Height of the subject's centre above its feet.</summary>
    public const float CentreHeight = 0.9f;

    public static void Apply(Vector3 subjectFeet) =>
        Shader.SetGlobalVector(CameraFocusId, new Vector4(subjectFeet + new Vector3(0f, CentreHeight, 0f), Radius));

    public static void Clear() => Shader.SetGlobalVector(CameraFocusId, Vector4.Zero);
}
