/*
 * Checks the rules for rebinding keys and how the input state follows the bindings. The first test
 * tries single bindings on a fresh table; the second drives an input state without a host, so it
 * ends each frame by hand.
 */
namespace Island.Engine.Tests.Core;

public sealed class InputBindingsTests
{
    /// <summary>
    /// The conflict tells the outcomes apart: null when bound, the holder's name when another
    /// action has the key, and an empty string when no action may take it. Binding Jump to Space,
    /// its own default, succeeds. A refusal leaves the default in place.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.Jump, Key.J, true, null)]
    [InlineData(InputBindings.Jump, Key.Space, true, null)]
    [InlineData(InputBindings.Jump, Key.W, false, InputBindings.MoveForward)]
    [InlineData(InputBindings.Chat, Key.F6, false, InputBindings.Weather)]
    [InlineData(InputBindings.Weather, Key.Escape, false, "")]
    [InlineData(InputBindings.Weather, Key.F12, false, "")]
    [InlineData(InputBindings.MoveLeft, Key.Left, false, "")]
    public void A_key_serves_one_action_and_the_desktops_own_keys_none(string action, Key key, bool bound, string? conflict)
    {
        var bindings = new InputBindings();
        Assert.Equal(bound, bindings.TryBind(action, key, out var holder));
        Assert.Equal(conflict, holder);
        Assert.Equal(bound ? key : InputBindings.DefaultFor(action), bindings[action]);
    }

    [Fact]
    public void Movement_and_jump_follow_their_keys_and_the_arrows_always_move()
    {
        var input = new InputState();
        Assert.True(input.Bindings.TryBind(InputBindings.MoveForward, Key.I, out _));
        Assert.True(input.Bindings.TryBind(InputBindings.Jump, Key.J, out _));

        // The old default keys must do nothing after rebinding. They stay held for the rest of the
        // test, so they must not add to later readings either.
        input.PressKey(Key.W);
        input.PressKey(Key.Space);
        Assert.Equal(0f, input.GetAxisRaw(InputState.Vertical));
        Assert.False(input.GetButton(InputState.Jump));
        input.EndFrame();

        input.PressKey(Key.I);
        input.PressKey(Key.J);
        Assert.Equal(1f, input.GetAxisRaw(InputState.Vertical));
        Assert.True(input.GetButtonDown(InputState.Jump));
        input.EndFrame();

        input.ReleaseKey(Key.I);
        input.PressKey(Key.Down);
        Assert.Equal(-1f, input.GetAxisRaw(InputState.Vertical));

        input.Bindings.Reset();
        Assert.Equal(Key.W, input.Bindings[InputBindings.MoveForward]);
        Assert.Equal(InputBindings.Jump, input.Bindings.ActionOf(Key.Space));
    }
}
