using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>
/// The camera-facing quad of one particle: a square, or a streak stretched along its velocity. Near the
/// camera a particle would cover a wide band of the screen, so it fades out and is culled nearer than
/// its system says, and its width is held to a number of pixels however near it comes.
/// </summary>
public static class ParticleQuad
{
    /// <summary>
    /// The quad's half axes (side, along) around <paramref name="position"/> and its opacity factor;
    /// false when the particle is not drawn. <paramref name="pixelsPerUnit"/> is the screen pixels one
    /// world unit covers at distance 1 in front of the camera (the target height over 2 tan(fov/2)).
    /// </summary>
    public static bool Build(ParticleSystem system, Vector3 position, Vector3 velocity, float size, Vector3 eye, Vector3 cameraForward,
        Vector3 cameraRight, Vector3 cameraUp, float pixelsPerUnit, out Vector3 axisA, out Vector3 axisB, out float alpha)
    {
        axisA = axisB = Vector3.Zero;
        alpha = 1f;
        var depth = Vector3.Dot(position - eye, cameraForward);
        var cull = system.NearCullDistance;
        if (cull > 0f && depth <= cull)
            return false;
        var fade = system.NearFadeDistance;
        if (fade > cull && depth < fade)
            alpha = Math.Clamp((depth - cull) / (fade - cull), 0f, 1f);

        var half = size * 0.5f;
        if (system.MaxScreenWidth > 0f && pixelsPerUnit > 0f)
        {
            // The world width that covers the bound at this depth (behind the eye: nothing is drawn anyway).
            var widest = system.MaxScreenWidth * MathF.Max(depth, 0f) / pixelsPerUnit;
            half = MathF.Min(half, widest * 0.5f);
        }
        if (system.Stretch > 0f && velocity.LengthSquared() > 1e-8f)
        {
            var side = Vector3.Cross(velocity, position - eye);
            axisA = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : cameraRight * half;
            axisB = velocity * (system.Stretch * 0.5f) + Vector3.Normalize(velocity) * half;
        }
        else
        {
            axisA = cameraRight * half;
            axisB = cameraUp * half;
        }
        return alpha > 0f;
    }
}
