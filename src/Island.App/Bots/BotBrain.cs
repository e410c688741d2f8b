using System.Numerics;

namespace Island.App.Bots;

/// <summary>
/// A wandering player: walks for a few seconds, weaving and turning, stops, sometimes stands long
/// enough for the idle animation, jumps now and then, says a line and plays an emote every half
/// minute or so (emotes only when it has just stopped) and changes look every minute or so. Stays
/// within <see cref="HomeRadius"/> of where it first stood by turning back towards it. Pure logic; the bot feeds its
/// decisions to the engine as keys. One thread.
/// </summary>
public sealed class BotBrain
{
    /// <summary>Seconds of standing still after which the character's idle animation starts (the player's default).</summary>
    public const float RelaxDelay = 8f;

    private readonly Random random;
    private Activity activity = Activity.Pause;
    private float activityLeft;
    private float weaveLeft;
    private int weave;
    private float jumpAt = -1f;
    private float nextLookChange;
    private float nextSay;
    private float nextEmote;
    private string? pendingEmote;
    private float now;

    /// <summary>What bots say, picked at random.</summary>
    public static readonly string[] Lines =
    [
        "大家好！", "今天天气真不错。", "有人一起去海边吗？", "这个岛好漂亮～", "我的新造型怎么样？",
        "谁知道山顶怎么上去？", "哈哈，跳得真高！", "晚上看星星吧。", "要下雨了吗？", "我先去逛逛，回头见！",
    ];

    /// <summary>The emotes bots play (catalogue animation ids).</summary>
    public static readonly string[] Emotes =
    [
        "anim-emoji-hi/emoji-hi", "anim-emoji-cheer/emoji-cheer", "anim-emoji-applaud/emoji-applaud",
        "anim-dance-1/dance-1", "anim-dance-2/dance-2", "anim-emoji-nice/emoji-nice", "anim-emoji-smile1/emoji-smile1",
    ];

    public BotBrain(int seed, float homeRadius = 8f)
    {
        random = new Random(seed);
        HomeRadius = homeRadius;
        activityLeft = 0.5f + (float)random.NextDouble() * 2f;
        nextLookChange = 30f + (float)random.NextDouble() * 60f;
        // The first words come soon, so a fresh crowd shows talking at once.
        nextSay = 3f + (float)random.NextDouble() * 12f;
        nextEmote = 6f + (float)random.NextDouble() * 20f;
    }

    /// <summary>Where the bot keeps close to: the first position it is told about (its spawn point, on solid ground).</summary>
    public Vector3? Home { get; private set; }

    public float HomeRadius { get; }

    /// <summary>Seconds since the bot last had movement keys down (0 while walking).</summary>
    public float StillFor { get; private set; }

    private enum Activity
    {
        Walk,
        Pause,
        Relax,
    }

    /// <summary>The next frame's keys, from the time that passed and where the character and camera are.</summary>
    /// <param name="deltaTime">Seconds since the last call.</param>
    /// <param name="position">The character's position.</param>
    /// <param name="cameraForward">The camera's forward direction (its yaw decides what "forward" means).</param>
    public BotIntent Think(float deltaTime, Vector3 position, Vector3 cameraForward)
    {
        Home ??= position;
        now += deltaTime;
        activityLeft -= deltaTime;
        if (activityLeft <= 0f)
            Choose();

        var jump = false;
        if (jumpAt >= 0f && activityLeft <= jumpAt)
        {
            jump = true;
            jumpAt = -1f;
        }

        var changeLook = false;
        if (now >= nextLookChange && activity != Activity.Walk)
        {
            changeLook = true;
            nextLookChange = now + 40f + (float)random.NextDouble() * 80f;
        }

        string? say = null;
        if (now >= nextSay)
        {
            say = Lines[random.Next(Lines.Length)];
            nextSay = now + 20f + (float)random.NextDouble() * 40f;
        }

        if (activity != Activity.Walk)
        {
            StillFor += deltaTime;
            var emote = pendingEmote;
            pendingEmote = null;
            return new BotIntent(false, false, false, false, jump, changeLook, say, emote);
        }

        StillFor = 0f;
        if (TryHeadHome(position, cameraForward, out var forward, out var side))
            return new BotIntent(forward > 0, forward < 0, side < 0, side > 0, jump, changeLook, say);
        var turn = Weave(deltaTime);
        return new BotIntent(true, false, turn < 0, turn > 0, jump, changeLook, say);
    }

    private void Choose()
    {
        var roll = random.NextDouble();
        if (activity != Activity.Walk || roll < 0.25)
        {
            activity = Activity.Walk;
            activityLeft = 1.5f + (float)random.NextDouble() * 5f;
            // A jump while running, in one walk out of five.
            jumpAt = random.NextDouble() < 0.2 ? activityLeft * (float)random.NextDouble() : -1f;
            return;
        }
        if (now >= nextEmote)
        {
            // Stand still for the emote: long enough for most clips, and no jump to cut it short.
            activity = Activity.Pause;
            activityLeft = 3f + (float)random.NextDouble() * 3f;
            jumpAt = -1f;
            pendingEmote = Emotes[random.Next(Emotes.Length)];
            nextEmote = now + 25f + (float)random.NextDouble() * 45f;
            return;
        }
        if (roll < 0.4)
        {
            // Long enough for the idle animation to start and play for a while.
            activity = Activity.Relax;
            activityLeft = RelaxDelay + 2f + (float)random.NextDouble() * 6f;
            jumpAt = -1f;
            return;
        }
        activity = Activity.Pause;
        activityLeft = 0.8f + (float)random.NextDouble() * 3f;
        // Most longer pauses end in a jump from standing after a second of rest.
        jumpAt = activityLeft > 1.5f && random.NextDouble() < 0.8 ? activityLeft - 1.2f : -1f;
    }

    /// <summary>
    /// Outside the home circle: of the eight key combinations, the one whose direction (relative to
    /// the camera's yaw, as the game reads keys) points most nearly home.
    /// </summary>
    private bool TryHeadHome(Vector3 position, Vector3 cameraForward, out int forward, out int side)
    {
        forward = 1;
        side = 0;
        var home = Home ?? position;
        var offset = new Vector2(home.X - position.X, home.Z - position.Z);
        if (offset.LengthSquared() <= HomeRadius * HomeRadius)
            return false;
        var ahead = new Vector2(cameraForward.X, cameraForward.Z);
        if (ahead.LengthSquared() < 1e-6f)
            ahead = Vector2.UnitY;
        ahead = Vector2.Normalize(ahead);
        // +X right, +Z forward: the camera's right is its forward turned a quarter clockwise seen from above.
        var right = new Vector2(ahead.Y, -ahead.X);
        var best = float.MinValue;
        for (var f = -1; f <= 1; f++)
        {
            for (var s = -1; s <= 1; s++)
            {
                if (f == 0 && s == 0)
                    continue;
                var score = Vector2.Dot(Vector2.Normalize(ahead * f + right * s), Vector2.Normalize(offset));
                if (score > best)
                {
                    best = score;
                    forward = f;
                    side = s;
                }
            }
        }
        return true;
    }

    /// <summary>Inside the home circle: -1 turn left, 1 turn right, 0 straight on, changing every so often.</summary>
    private int Weave(float deltaTime)
    {
        weaveLeft -= deltaTime;
        if (weaveLeft <= 0f)
        {
            var roll = random.NextDouble();
            weave = roll < 0.55 ? 0 : roll < 0.775 ? -1 : 1;
            weaveLeft = weave == 0 ? 0.5f + (float)random.NextDouble() * 2f : 0.2f + (float)random.NextDouble() * 0.9f;
        }
        return weave;
    }
}
