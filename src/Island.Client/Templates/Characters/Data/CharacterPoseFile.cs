/*
 * Builds a HumanoidPoseLibrary from the JSON bytes, throwing at the first pose that breaks a rule.
 * Parse checks each pose's name, body position and rotation, then uses HumanTrait to turn muscle
 * names into indexes of a value array. CharacterData.Load calls it between the clip file and the
 * catalogue, and poses are checked against neither.
 */
using System.Numerics;
using System.Text.Json;
using Island.Content.Characters;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// Reads the pose library (Assets/Characters/poses.json): per pose a name, the body position
/// [x, y, z] and rotation [x, y, z, w] in the character's space, and muscle values (−1 … 1) by
/// muscle name; a muscle left out stays at 0.
/// </summary>
public static class CharacterPoseFile
{
    public const string FileName = "poses.json";

    public static HumanoidPoseLibrary Parse(string fileName, ReadOnlySpan<byte> utf8)
    {
        var json = new ContentJson(fileName);
        using var document = json.Parse(utf8);
        var root = document.RootElement;
        json.Fields(root, "file", "poses");
        var poses = new List<HumanoidPoseLibrary.PoseEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in json.Array(root, "poses", "file"))
        {
            var entry = $"pose {index++}";
            json.Expect(item, JsonValueKind.Object, entry, "an object");
            var name = json.Text(item, "name", entry);
            entry = $"pose '{name}'";
            if (!names.Add(name))
                throw json.Error(entry, "a pose of that name comes earlier in the file");
            json.Fields(item, entry, "name", "bodyPosition", "bodyRotation", "muscles");
            var p = json.Numbers(json.Required(item, "bodyPosition", entry), 3, entry, "field 'bodyPosition'");
            var r = json.Numbers(json.Required(item, "bodyRotation", entry), 4, entry, "field 'bodyRotation'");
            var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
            // The length may be off by 0.001: [0, 0, 0, 1] passes, while [0, 0, 1, 1], about 1.414
            // long, is refused. The rotation is kept as read, not normalised.
            if (MathF.Abs(rotation.Length() - 1f) > 1e-3f)
                throw json.Error(entry, "field 'bodyRotation' must be a unit quaternion [x, y, z, w]");
            var musclesField = json.Required(item, "muscles", entry);
            json.Expect(musclesField, JsonValueKind.Object, entry, "an object of muscle values by name", "muscles");
            // New for each pose, so a muscle left out is 0 and doesn't carry over the value of the
            // pose before.
            var muscles = new float[HumanTrait.MuscleCount];
            // Tracks which muscles were named, since a 0 in the value array could mean either left
            // out or given as 0.
            var given = new bool[HumanTrait.MuscleCount];
            foreach (var m in musclesField.EnumerateObject())
            {
                var muscleEntry = $"{entry}, muscle '{m.Name}'";
                var at = HumanTrait.MuscleIndex(m.Name);
                if (at < 0)
                    throw json.Error(muscleEntry, "unknown muscle");
                if (given[at])
                    throw json.Error(muscleEntry, "the muscle is given twice");
                given[at] = true;
                var value = json.NumberValue(m.Value, muscleEntry, "the value");
                // Both ends are allowed: 1 passes, 1.01 doesn't. The invariant format keeps the
                // decimal point in the message whatever the machine's culture.
                if (value is < -1f or > 1f)
                    throw json.Error(muscleEntry, FormattableString.Invariant($"value {value} lies outside -1 … 1"));
                muscles[at] = value;
            }
            poses.Add(new HumanoidPoseLibrary.PoseEntry(name, new HumanPose(new Vector3(p[0], p[1], p[2]), rotation, muscles)));
        }
        return new HumanoidPoseLibrary(poses);
    }
}
