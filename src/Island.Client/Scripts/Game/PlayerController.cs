using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// Every player character in the world, the user's own or another player's. The game manager
/// creates one per player, feeds the local one with input and the remote ones with network
/// state, and calls <see cref="Tick"/> once per frame: movement first, then animation.
/// Main thread only.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>The visible model; the part that turns to face the direction of travel.</summary>
    public CharacterBase? body;

    /// <summary>Name plate text above the head.</summary>
    public UIText? nameText;

    /// <summary>Head bone the name plate follows.</summary>
    public Transform? head;

    /// <summary>Name plate offset from the head, in world units.</summary>
    public Vector3 offset2Head = new(0f, 0.85f, 0f);

    private Transform? nameCanvasTransform;

    /// <summary>Camera the name plate faces; when unset, the live camera controller's.</summary>
    public Camera? nameplateCamera;

    /// <summary>The appearance string shown.</summary>
    public string Appearance { get; private set; } = string.Empty;

    /// <summary>The name shown on the name plate.</summary>
    public string PlayerName { get; private set; } = string.Empty;

    /// <summary>True for the user's own character.</summary>
    public bool IsLocalPlayer { get; private set; }

    /// <summary>Sets the character up; throws when the object carries no character controller.</summary>
    public void Init(string? playerName, string? appearance, bool isLocalPlayer)
    {
        IsLocalPlayer = isLocalPlayer;
        // The own character is always near the camera and looked at: never a coarser mesh.
        if (body.IsAlive() && body!.GetComponent<MergedMeshRenderer>() is { } merged)
            merged.FullDetail = isLocalPlayer;
        TargetPosition = Transform.Position;
        nameCanvasTransform = nameText.IsAlive()
            ? nameText!.GetComponentInParent<UICanvas>(includeInactive: true)?.Transform
            : null;
        // The own plate is placed first and never pushed aside by others.
        if (nameCanvasTransform?.SceneObject.GetComponent<UIWorldLabel>() is { } label)
            label.priority = isLocalPlayer ? 1 : 0;
        SetPlayerName(playerName);
        SetAppearance(appearance);
        InitMovement();
        InitAnimator();
    }

    public void SetPlayerName(string? playerName)
    {
        PlayerName = playerName ?? string.Empty;
        if (nameText.IsAlive())
            nameText!.Text = PlayerName;
    }

    public void SetAppearance(string? appearance)
    {
        Appearance = appearance ?? string.Empty;
        if (!body.IsAlive())
            return;
        body!.Init();
        SelectAppearance.ApplyAppearance(body, Appearance);
    }
}
