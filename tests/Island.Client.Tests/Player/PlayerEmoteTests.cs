/*
 * Plays emotes on player characters that carry the real animator controller and checks how they
 * start, hold and end. Each test builds its own PlayerScenario, calls PlayEmote on a character and
 * steps the host. It then compares two things that must agree: ActiveEmote, which is the player's
 * own record, and the animator's state, read through InState.
 */
using System.Numerics;
using CharacterAssets = Island.Client.CharacterContent;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client.Tests.Player;

/// <summary>Emotes on the character's real animator controller: what plays, what holds, and what ends them.</summary>
public sealed class PlayerEmoteTests
{
    private const string Dance = "anim-dance-1/dance-1";
    private const string Wave = "anim-emoji-hi/emoji-hi";

    /// <summary>
    /// Counts the state being blended in as well as the one playing, so a check holds during a
    /// transition. A negative result therefore means that the state is neither playing nor on its
    /// way in.
    /// </summary>
    private static bool InState(PlayerController p, string state)
    {
        var animator = p.body!.GetComponent<Animator>()!;
        return animator.GetCurrentStateInfo(0).IsName(state) || animator.GetNextStateInfo(0).IsName(state);
    }

    [Fact]
    public void A_looping_dance_holds_a_standing_character_with_no_idle_animation_and_a_wave_ends_by_itself()
    {
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, CharacterAssets.Controller);
        var relax = new List<int>();
        p.RelaxChanged += relax.Add;

        Assert.True(p.PlayEmote(Dance));
        // 20 s is well past the 8 s after which a standing character starts its idle animation, so
        // an empty list shows that the dance held it back.
        s.Run(20f);
        Assert.Equal(Dance, p.ActiveEmote);
        Assert.True(InState(p, "dance-1"));
        Assert.Empty(relax);

        Assert.True(p.PlayEmote(Wave));
        s.Run(0.5f);
        Assert.True(InState(p, "emoji-hi"));
        // Waits out the whole clip plus half a second for the blend back to Locomotion.
        s.Run(CharacterAssets.Clip("emoji-hi").Length + 0.5f);
        Assert.Null(p.ActiveEmote);
        Assert.True(InState(p, "Locomotion"));
        // The idle animation comes back the usual 8 s after the wave.
        s.Run(8.2f);
        Assert.Single(relax);
    }

    public enum Interruption
    {
        Walk,
        Jump,
        RemoteWalk,
        RemoteJump,
    }

    [Theory]
    [InlineData(Interruption.Walk)]
    [InlineData(Interruption.Jump)]
    [InlineData(Interruption.RemoteWalk)]
    [InlineData(Interruption.RemoteJump)]
    public void Walking_or_jumping_ends_an_emote_like_an_idle_animation(Interruption interruption)
    {
        using var s = new PlayerScenario(withCamera: false);
        var remote = interruption is Interruption.RemoteWalk or Interruption.RemoteJump;
        // The driver does nothing without a living local player, so the remote cases still need
        // one; it stands 20 units away without an animator, and the character under test takes the
        // origin.
        var local = s.AddPlayer(remote ? new Vector3(20f, 0f, 0f) : Vector3.Zero, local: true, remote ? null : CharacterAssets.Controller);
        var p = remote ? s.AddPlayer(Vector3.Zero, local: false, CharacterAssets.Controller, "Other") : local;
        Assert.True(p.PlayEmote(Dance));
        s.Run(1f);
        Assert.True(InState(p, "dance-1"));

        switch (interruption)
        {
            case Interruption.Walk:
                // The driver reads this direction in each frame until it changes, while the jump
                // flag below is used up by a single frame.
                s.Driver.worldInput = Vector3.UnitX;
                break;
            case Interruption.Jump:
                s.Driver.jumpNextFrame = true;
                break;
            case Interruption.RemoteWalk:
                // Grounded and with the jump counter still 0, so only the movement can end the
                // emote; the jump case below changes the counter to 1 without moving.
                p.SetNetworkState(new Vector3(0.5f, 0f, 0f), new Vector3(6f, 0f, 0f), true, 0);
                break;
            case Interruption.RemoteJump:
                p.SetNetworkState(Vector3.Zero, Vector3.Zero, false, 1);
                break;
        }
        // The emote must be cleared within two frames, but the animator gets another half second
        // to blend out of the dance.
        s.Step(2);
        Assert.Null(p.ActiveEmote);
        s.Run(0.5f);
        Assert.False(InState(p, "dance-1"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("anim-nope/nope")]
    [InlineData("anim-dance-1/")]
    public void An_id_without_a_state_plays_nothing(string? id)
    {
        // The ids cover null, empty, an unknown state and nothing after the slash; PlayEmote must
        // return false and leave the character in Locomotion.
        using var s = new PlayerScenario(withCamera: false);
        var p = s.AddPlayer(Vector3.Zero, local: true, CharacterAssets.Controller);
        Assert.False(p.PlayEmote(id));
        s.Run(0.5f);
        Assert.Null(p.ActiveEmote);
        Assert.True(InState(p, "Locomotion"));
    }
}
