/*
 * Checks footstep, jump and landing sounds: when they come, which surface they use and how loud
 * they reach the listener. Most tests use Walker, a remote character on a strip of four tiles;
 * Hold feeds it a reported state frame by frame, and the tests read the counters on FootstepSounds
 * or the voices of the audio system. The last test also uses a local character driven by input, to
 * compare the player's own steps with those of another.
 */
using System.Numerics;
using Island.Client.Tests.Player;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Client.Tests.Audio;

public sealed class FootstepTests
{
    /// <summary>
    /// Several kinds share a sound: hills count as grass, shallows as sand, paths and stairs as
    /// stone. A tile without a kind falls back to grass.
    /// </summary>
    [Theory]
    [InlineData(IslandSurfaceKind.Grass, FootstepSurface.Grass)]
    [InlineData(IslandSurfaceKind.Hill, FootstepSurface.Grass)]
    [InlineData(IslandSurfaceKind.Sand, FootstepSurface.Sand)]
    [InlineData(IslandSurfaceKind.Shallows, FootstepSurface.Sand)]
    [InlineData(IslandSurfaceKind.Path, FootstepSurface.Stone)]
    [InlineData(IslandSurfaceKind.Stairs, FootstepSurface.Stone)]
    [InlineData(IslandSurfaceKind.Deck, FootstepSurface.Wood)]
    [InlineData(IslandSurfaceKind.None, FootstepSurface.Grass)]
    public void Each_kind_of_tile_has_its_footstep(IslandSurfaceKind kind, FootstepSurface expected) =>
        Assert.Equal(expected, FootstepSounds.SurfaceFor(kind));

    /// <summary>A remote character (its motion is exactly what the test sends) with the template's step sounds, and a listener beside it.</summary>
    private sealed class Walker : IDisposable
    {
        public Walker()
        {
            // The scenario's own ground is left out, so the tiles below are what the character
            // stands on.
            Scenario = new PlayerScenario(withCamera: false, withGround: false);
            // A box 1 high centred at -0.5 has its top at 0, where the character walks. The tiles
            // are 4 wide with centres 4 apart, so the strip runs without gaps from x = -2 to 14.
            Tile(new Vector3(0f, -0.5f, 0f), IslandSurfaceKind.Grass);
            Tile(new Vector3(4f, -0.5f, 0f), IslandSurfaceKind.Deck);
            Tile(new Vector3(8f, -0.5f, 0f), IslandSurfaceKind.Sand);
            Tile(new Vector3(12f, -0.5f, 0f), IslandSurfaceKind.Path);
            Player = Scenario.AddPlayer(Vector3.Zero, local: false);
            var voice = Player.SceneObject.AddComponent<AudioSource>();
            // Fully spatial, so that distance to the listener can lower the volume.
            voice.spatialBlend = 1f;
            Steps = Player.SceneObject.AddComponent<FootstepSounds>();
            Steps.source = voice;
            // The listener is never moved, so the character's position alone sets how far away its
            // steps are.
            new SceneObject("Ears").AddComponent<AudioListener>();
        }

        public PlayerScenario Scenario { get; }
        public PlayerController Player { get; }
        public FootstepSounds Steps { get; }
        /// <summary>
        /// Counts jumps as the network state reports them: a higher number is a new jump, and the
        /// same number repeated over many frames is still one.
        /// </summary>
        public int JumpSequence { get; private set; }

        private void Tile(Vector3 centre, IslandSurfaceKind kind)
        {
            var box = Scenario.Box(centre, new Vector3(4f, 1f, 4f), kind.ToString());
            box.SceneObject.AddComponent<IslandSurface>().kind = kind;
        }

        /// <summary>Holds a state for some seconds, as the server would report it every frame.</summary>
        public void Hold(Vector3 position, Vector3 velocity, bool grounded, float seconds, bool jump = false)
        {
            if (jump)
                JumpSequence++;
            // Rounded to whole frames, so a duration of one FrameTime gives exactly one frame.
            var frames = (int)MathF.Round(seconds / PlayerScenario.FrameTime);
            for (var i = 0; i < frames; i++)
            {
                Player.SetNetworkState(position, velocity, grounded, JumpSequence);
                // The position is pinned every frame whatever the velocity says. The character
                // therefore stays on its tile while the velocity sets the rhythm of its steps.
                Player.Transform.Position = position;
                Scenario.Step();
            }
        }

        public void Dispose() => Scenario.Dispose();
    }

    /// <summary>
    /// Ten steps in five seconds is one every 0.5 s for walking, sixteen about one every 0.31 s for
    /// running. 4 still walks and 4.5 already runs, while 0.4 is too slow for any step.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.4f, 0)]
    [InlineData(2f, 10)]
    [InlineData(4f, 10)]
    [InlineData(4.5f, 16)]
    [InlineData(6f, 16)]
    public void Steps_come_in_a_walking_or_a_running_rhythm(float speed, int stepsInFiveSeconds)
    {
        using var walker = new Walker();
        walker.Hold(Vector3.Zero, new Vector3(speed, 0f, 0f), grounded: true, seconds: 5f);
        // One step either way is allowed, since the first step's timing can shift the count.
        Assert.InRange(walker.Steps.Steps, stepsInFiveSeconds - 1, stepsInFiveSeconds + 1);
    }

    [Theory]
    [InlineData(0f, FootstepSurface.Grass)]
    [InlineData(4f, FootstepSurface.Wood)]
    [InlineData(8f, FootstepSurface.Sand)]
    [InlineData(12f, FootstepSurface.Stone)]
    public void A_step_sounds_like_the_tile_under_the_character(float x, FootstepSurface expected)
    {
        using var walker = new Walker();
        walker.Hold(new Vector3(x, 0f, 0f), new Vector3(0f, 0f, 2f), grounded: true, seconds: 1f);
        Assert.True(walker.Steps.Steps > 0);
        Assert.Equal(expected, walker.Steps.LastSurface);
        var audio = AudioSystem.For(walker.Scenario.Host.Context);
        // Looks at the clip that really sounds, not just the recorded surface: on the deck its
        // name has to start with "step_wood_".
        Assert.Contains(audio.Voices, v => v.Playing && v.Clip is { } c && c.Name.StartsWith($"step_{expected.ToString().ToLowerInvariant()}_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_jump_whooshes_at_take_off_and_thuds_once_on_landing_without_steps_in_the_air()
    {
        using var walker = new Walker();
        // Half a second on the ground first, so that the jump starts from a settled stand.
        walker.Hold(Vector3.Zero, Vector3.Zero, grounded: true, seconds: 0.5f);
        // On the ground a speed of 5 would bring running steps, so the zero count below shows that
        // being airborne is what silences them.
        walker.Hold(Vector3.Zero, new Vector3(5f, 0f, 0f), grounded: false, seconds: 0.6f, jump: true);
        Assert.Equal(1, walker.Steps.Jumps);
        Assert.Equal(0, walker.Steps.Landings);
        Assert.Equal(0, walker.Steps.Steps);
        walker.Hold(Vector3.Zero, Vector3.Zero, grounded: true, seconds: 0.5f);
        Assert.Equal(1, walker.Steps.Landings);
        Assert.Equal(1, walker.Steps.Jumps);

        // A short hop off a step edge (one frame in the air) is no landing.
        walker.Hold(Vector3.Zero, Vector3.Zero, grounded: false, seconds: PlayerScenario.FrameTime);
        walker.Hold(Vector3.Zero, Vector3.Zero, grounded: true, seconds: 0.2f);
        Assert.Equal(1, walker.Steps.Landings);
    }

    [Fact]
    public void Another_players_steps_are_heard_in_three_d_quieter_with_distance()
    {
        using var walker = new Walker();
        var audio = AudioSystem.For(walker.Scenario.Host.Context);
        // With no step sounding, DefaultIfEmpty makes the result 0, where Max on an empty sequence
        // would throw.
        float LoudestStep() => audio.Voices.Where(v => v.Playing && v.Clip!.Name.StartsWith("step_", StringComparison.Ordinal)).Select(v => v.Gain).DefaultIfEmpty(0f).Max();

        // A walk starts with a step at once; it is looked at while it sounds.
        walker.Hold(new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 2f), grounded: true, seconds: 0.1f);
        var near = LoudestStep();
        // Standing still lets the near step die away, so it cannot be mistaken for the far one.
        walker.Hold(new Vector3(1f, 0f, 0f), Vector3.Zero, grounded: true, seconds: 0.5f);
        // After standing, the first step comes a moment after setting off.
        walker.Hold(new Vector3(12f, 0f, 0f), new Vector3(0f, 0f, 2f), grounded: true, seconds: 0.2f);
        var far = LoudestStep();
        Assert.True(near > 0f);
        // The lower limit matters: without it a far step that was not heard at all would also
        // count as quieter.
        Assert.InRange(far, 0.01f, near * 0.5f);
    }

    [Fact]
    public void The_own_steps_are_louder_than_anothers_and_do_not_fade_with_the_cameras_distance()
    {
        using var s = new PlayerScenario(withCamera: false);
        var own = s.AddPlayer(Vector3.Zero, local: true);
        var voice = own.SceneObject.AddComponent<AudioSource>();
        voice.spatialBlend = 1f;
        own.SceneObject.AddComponent<FootstepSounds>().source = voice;
        var ears = new SceneObject("Ears").AddComponent<AudioListener>();
        var audio = AudioSystem.For(s.Host.Context);
        float LoudestStep() => audio.Voices.Where(v => v.Playing && v.Clip!.Name.StartsWith("step_", StringComparison.Ordinal)).Select(v => v.Gain).DefaultIfEmpty(0f).Max();

        // A local character walks by input, so unlike the walker it really moves, along positive
        // Z.
        s.Driver.worldInput = Vector3.UnitZ;
        var gains = new List<float>();
        foreach (var behind in new[] { 3f, 12f, 30f })
        {
            // The camera's ears behind the walking character, then far behind; the loudest step heard meanwhile.
            var loudest = 0f;
            // A step is short and its gain changes, so the loudest value over 40 frames stands for
            // each distance.
            for (var frame = 0; frame < 40; frame++)
            {
                // Subtracting (0, -2, behind) puts the ears 2 above the character and the given
                // distance behind it. This is repeated every frame because the character walks on.
                ears.Transform.Position = own.Transform.Position - new Vector3(0f, -2f, behind);
                s.Step();
                loudest = MathF.Max(loudest, LoudestStep());
            }
            gains.Add(loudest);
        }
        Assert.True(gains[0] > 0f);
        // From 3 to 30 units away the gain must agree to three decimals, although the source is
        // set to be fully spatial.
        Assert.All(gains, g => Assert.Equal(gains[0], g, 3));

        // Another player's step right beside the ears is still quieter than the own one.
        using var walker = new Walker();
        walker.Hold(new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0f, 2f), grounded: true, seconds: 0.1f);
        var remote = AudioSystem.For(walker.Scenario.Host.Context).Voices.Where(v => v.Playing && v.Clip!.Name.StartsWith("step_", StringComparison.Ordinal)).Max(v => v.Gain);
        // Even at half a unit from the ears, another's step must stay clearly below the own one,
        // which has to be more than 1.5 times as loud.
        Assert.True(gains[0] > remote * 1.5f, $"own {gains[0]}, another's {remote}");
    }
}
