using System.Text;

namespace Island.Server.Game;

/// <summary>What a client's game messages may say: positions within the world bound, finite speeds, a camera pose
/// with a forward of about unit length, a move its player could have made, a name of at most 16 characters. Keeps no
/// state: a player's move history is its own <see cref="MoveCheck"/>.</summary>
internal sealed class InputRules(ServerSettings settings)
{
    private const int MaxNameLength = 16;
    private const float MaxSpeed = 1_000f;
    private const float MaxForwardComponent = 2f;

    private readonly MoveLimits moveLimits = MoveLimits.From(settings);

    /// <summary>The move's numbers are in bounds; whether the player could have made it is <see cref="CheckMove"/>.</summary>
    public bool IsMove(ClientMessage m) =>
        InBounds(m.X) && InBounds(m.Y) && InBounds(m.Z)
        && IsSpeed(m.Vx) && IsSpeed(m.Vy) && IsSpeed(m.Vz)
        && IsCameraPose(m);

    public bool IsCameraPose(ClientMessage m) =>
        InBounds(m.CameraX) && InBounds(m.CameraY) && InBounds(m.CameraZ)
        && IsForward(m.ForwardX) && IsForward(m.ForwardY) && IsForward(m.ForwardZ);

    /// <summary>Checks the move against the player's last possible one (the first against where it stands, or the
    /// spawn point). Under the node lock: the move check is the player's.</summary>
    public MoveVerdict CheckMove(PlayerState player, ClientMessage message, long now)
    {
        var live = player.Live;
        var (fromX, fromY, fromZ) = live.HasMove ? (live.X, live.Y, live.Z) : (settings.SpawnX, settings.SpawnY, settings.SpawnZ);
        return player.Motion.Check(fromX, fromY, fromZ, message, moveLimits, now);
    }

    /// <summary>The join name trimmed, without control or format characters, at most 16 characters (never splitting
    /// a surrogate pair); the nickname cleaned the same way when nothing usable is left (nicknames stored before they
    /// were checked may hold such characters); empty when neither has anything.</summary>
    public static string CleanName(string? requested, string nickname)
    {
        var name = Clean(requested);
        return name.Length > 0 ? name : Clean(nickname);
    }

    private static string Clean(string? text)
    {
        var kept = new StringBuilder(MaxNameLength);
        foreach (var rune in (text ?? "").Trim().EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
                continue;
            if (kept.Length + rune.Utf16SequenceLength > MaxNameLength)
                break;
            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }

    private bool InBounds(float value) => float.IsFinite(value) && MathF.Abs(value) <= settings.WorldBound;

    private static bool IsSpeed(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxSpeed;

    private static bool IsForward(float value) => float.IsFinite(value) && MathF.Abs(value) <= MaxForwardComponent;
}
