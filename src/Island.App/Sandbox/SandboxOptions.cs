namespace Island.App.Sandbox;

/// <summary>
/// `--sandbox [SCENE]`: the player alone on the island, no server. SCENE picks a scripted moment for
/// pictures (with `--frames N --screenshot PATH`): standing, running, jump, idle, wall, ledge, curved, bush.
/// `--time T` holds the day at T (0 midnight, 0.5 noon) in clear weather.
/// Without one the player is yours: WASD or arrows to walk, Space to jump, right mouse to look.
/// </summary>
public sealed record SandboxOptions(SandboxScene Scene, int Preset, float? TimeOfDay = null)
{
    public const string Switch = "--sandbox";

    public static SandboxOptions? Extract(ref string[] args)
    {
        var index = Array.FindIndex(args, a => string.Equals(a, Switch, StringComparison.OrdinalIgnoreCase));
        if (index < 0)
            return null;
        var rest = args.ToList();
        rest.RemoveAt(index);
        var scene = SandboxScene.Free;
        if (index < rest.Count && !rest[index].StartsWith("--", StringComparison.Ordinal))
        {
            scene = Enum.TryParse<SandboxScene>(rest[index], ignoreCase: true, out var s)
                ? s
                : throw new ArgumentException($"Unknown sandbox scene '{rest[index]}' ({string.Join(", ", Enum.GetNames<SandboxScene>())}).");
            rest.RemoveAt(index);
        }
        var preset = 7;
        var presetAt = rest.FindIndex(a => string.Equals(a, "--preset", StringComparison.OrdinalIgnoreCase));
        if (presetAt >= 0)
        {
            if (presetAt + 1 >= rest.Count || !int.TryParse(rest[presetAt + 1], out preset) || preset is < 1 or > 120)
                throw new ArgumentException("--preset takes a preset number from 1 to 120.");
            rest.RemoveRange(presetAt, 2);
        }
        float? time = null;
        var timeAt = rest.FindIndex(a => string.Equals(a, "--time", StringComparison.OrdinalIgnoreCase));
        if (timeAt >= 0)
        {
            if (timeAt + 1 >= rest.Count || !float.TryParse(rest[timeAt + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) || t is < 0f or > 1f)
                throw new ArgumentException("--time takes a time of day from 0 to 1 (0.5 is noon).");
            time = t;
            rest.RemoveRange(timeAt, 2);
        }
        args = rest.ToArray();
        return new SandboxOptions(scene, preset, time);
    }
}

public enum SandboxScene
{
    Free,
    Standing,
    Running,
    Jump,
    Idle,
    Wall,
    Ledge,
    Curved,
    Bush,
}
