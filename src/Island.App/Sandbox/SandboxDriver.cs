using System.Numerics;
using Island.Client;
using Island.Engine;

namespace Island.App.Sandbox;

/// <summary>
/// Drives a local player the way the game manager does each frame, without a server: keyboard and
/// HUD input made camera-relative, jump from the button or the HUD, then a tick of the character.
/// </summary>
public sealed class SandboxDriver : Component
{
    [NotCopied] public PlayerController? player;
    [NotCopied] public CameraController? cameraController;

    /// <summary>Replaces the keyboard for scripted runs; null reads the keyboard.</summary>
    [NotCopied] public Vector2? scriptedInput;

    /// <summary>A jump to hand over in the next frame.</summary>
    [NotCopied] public bool jumpNextFrame;

    /// <summary>A scripted run: called first each frame with the game time.</summary>
    [NotCopied] public Action<float>? script;

    protected override void Update()
    {
        if (!player.IsAlive())
            return;
        script?.Invoke(Time.TimeSinceStart);
        var input = scriptedInput ?? new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        if (UIGame.Instance is { } hud)
            input += hud.MoveInput;
        if (input.LengthSquared() > 1f)
            input = Vector2.Normalize(input);
        var world = cameraController.IsAlive() ? cameraController!.GetCameraRelativeMoveInput(input) : new Vector3(input.X, 0f, input.Y);

        var jump = jumpNextFrame || Input.GetButtonDown("Jump");
        if (!jump && UIGame.Instance is { } hudForJump)
            jump = hudForJump.ConsumeJumpPressed();
        jumpNextFrame = false;

        player!.SetMoveInput(world);
        if (jump)
            player.RequestJump();
        if (player.IsActiveAndEnabled)
            player.Tick(Time.DeltaTime);
        if (cameraController.IsAlive())
            cameraController!.SetMoveInput(input);
    }
}
