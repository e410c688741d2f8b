using System.Numerics;
using Island.Engine;

namespace Island.Client.Tests.Player;

/// <summary>Does per frame what the game manager does for the player characters: input, then a tick of each.</summary>
internal sealed class ScenarioDriver : Component
{
    [NotCopied] public readonly List<PlayerController> players = new();
    [NotCopied] public PlayerController? local;
    [NotCopied] public CameraController? cameraController;
    [NotCopied] public UIGame? hud = null;

    /// <summary>A jump request to hand over in the next frame, as if the button went down then.</summary>
    [NotCopied] public bool jumpNextFrame;

    /// <summary>Overrides the world direction (skips the keyboard, stick and camera).</summary>
    [NotCopied] public Vector3? worldInput;

    [NotCopied] public int ticks;

    protected override void Update()
    {
        if (!local.IsAlive())
            return;
        var x = Input.GetAxisRaw(InputState.Horizontal);
        var y = Input.GetAxisRaw(InputState.Vertical);
        if (hud.IsAlive())
        {
            var stick = hud!.MoveInput;
            x += stick.X;
            y += stick.Y;
        }
        var input = new Vector2(x, y);
        if (input.LengthSquared() > 1f)
            input = Vector2.Normalize(input);
        var world = worldInput ?? (cameraController.IsAlive()
            ? cameraController!.GetCameraRelativeMoveInput(input)
            : new Vector3(input.X, 0f, input.Y));

        var jump = jumpNextFrame || Input.GetButtonDown(InputState.Jump);
        if (!jump && hud.IsAlive())
            jump = hud!.ConsumeJumpPressed();
        jumpNextFrame = false;

        local!.SetMoveInput(world);
        if (jump)
            local.RequestJump();
        foreach (var player in players)
        {
            if (player.IsAlive() && player.IsActiveAndEnabled)
                player.Tick(Time.DeltaTime);
        }
        ticks++;
        if (cameraController.IsAlive())
            cameraController!.SetMoveInput(input);
    }
}
