/*
 * Forwards static calls to the current engine's InputState and keeps no input of its own, so
 * answers follow whichever engine is current at the call.
 */
using System.Numerics;

namespace Island.Engine;

/// <summary>The calling thread's engine input (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState State => EngineContext.Current.Input;

    /// <summary>
    /// A value set with SetAxis wins over keys and mouse; opposite keys held together cancel to 0.
    /// </summary>
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static float GetAxis(string name) => State.GetAxis(name);
    /// <summary>
    /// Only the name "Jump" can give true; any other gives false without an error.
    /// </summary>
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
    public static bool GetKey(Key key) => State.GetKey(key);
    /// <summary>
    /// Stays true until EndFrame even if the key is already released, when GetKey gives false.
    /// </summary>
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyDuringFrame(Key key) => State.GetKeyDuringFrame(key);

    /// <summary>Either Alt key at any moment of this frame (a quick Alt chord counts).</summary>
    public static bool AltDuringFrame => State.AltDuringFrame;

    /// <summary>The key bindings of the calling thread's engine.</summary>
    public static InputBindings Bindings => State.Bindings;
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    /// <summary>
    /// Indices outside 0 to 2 give false.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static float ScrollDelta => State.ScrollDelta;
    public static int TouchCount => State.TouchCount;
    /// <summary>
    /// Throws unless index is from 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
