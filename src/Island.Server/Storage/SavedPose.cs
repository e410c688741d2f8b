namespace Island.Server.Storage;

/// <summary>Where a player last stood and how its camera looked, kept per account between connections.</summary>
internal sealed record SavedPose(
    float X, float Y, float Z,
    bool HasCamera,
    float CameraX, float CameraY, float CameraZ,
    float ForwardX, float ForwardY, float ForwardZ);
