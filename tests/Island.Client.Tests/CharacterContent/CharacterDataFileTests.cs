/*
 * Checks how the character's clip, pose and catalogue JSON is read. Broken texts must raise a
 * ContentFileException that names the file, the entry and the fault; a small clip must give known
 * samples; and the shipped data must match a recorded reference file. Small string helpers wrap a
 * fragment in an otherwise valid file, so that the fault under test is the one reported. Clips are
 * parsed before a catalogue, because the catalogue's animation addresses are checked against them.
 * Rotations are compared through Angle, within a tolerance in degrees.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client.Tests.CharacterContent;

/// <summary>The character's clip, pose and catalogue files: what they load to, and how a broken one is reported.</summary>
public sealed class CharacterDataFileTests
{
    /// <summary>
    /// A valid clip with one key. It is the clip the catalogue cases refer to, and given twice it
    /// makes the duplicate name case.
    /// </summary>
    private const string Clip = """{ "name": "wave", "length": 1, "loop": false, "bones": { "Head": { "rotation": { "interpolation": "linear", "keys": [[0, 0, 0, 0]] } } } }""";

    /// <summary>
    /// With the $$ prefix only double braces are filled in; single braces are plain JSON.
    /// </summary>
    private static string Clips(string clips) => $$"""{ "sampleRate": 20, "clips": [{{clips}}] }""";

    /// <summary>
    /// The clip lasts 1 second, which is what puts a key at 1.5 s outside it.
    /// </summary>
    private static string Bone(string bone, string curve) =>
        Clips($$"""{ "name": "wave", "length": 1, "loop": false, "bones": { "{{bone}}": { "rotation": {{curve}} } } }""");

    /// <summary>
    /// The name is written first and the fields follow it, so errors in them can be reported under
    /// pose 'Wave'.
    /// </summary>
    private static string Pose(string fields) => $$"""{ "poses": [{ "name": "Wave", {{fields}} }] }""";

    /// <summary>
    /// The pose cases break this text with Replace, which changes nothing when its pattern is not
    /// found. Keep the spacing as the patterns have it, and keep "{}" to the muscles alone;
    /// otherwise a case would parse a valid pose or break the wrong field.
    /// </summary>
    private const string GoodPose = """ "bodyPosition": [0, 0.5, 0], "bodyRotation": [0, 0, 0, 1], "muscles": {} """;

    /// <summary>
    /// The empty lists must stay, because a catalogue without one of them fails on the missing
    /// field before the entry under test matters.
    /// </summary>
    private static string Animation(string entry) => $$"""{ "presets": [], "parts": [], "animations": [{{entry}}] }""";

    private static string Preset(string entry) => $$"""{ "presets": [{{entry}}], "parts": [], "animations": [] }""";

    /// <summary>
    /// The entry must match exactly and the problem need only be contained in the reported one. An
    /// entry is named as closely as possible: by index while its name is missing ("clip 0"), then
    /// by name, then with the bone and curve. Some values are chosen with care: 1e40 is valid JSON
    /// but exceeds a float's range, "Earrings, Eyes" is the list form that .NET enum parsing would
    /// accept, and "ANIM-WAVE/wave" differs from the earlier id only in case. In the key order case
    /// 0.4 follows 0.5, so key 2 is blamed.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // file, text, the entry named, what is wrong
        { "clips.json", "{ \"sampleRate\": 20, \"clips\": [", "line 1", "not valid JSON" },
        { "clips.json", Clips("""{ "length": 1, "loop": true, "bones": {} }"""), "clip 0", "missing field 'name'" },
        { "clips.json", Clips("""{ "name": "wave", "loop": true, "bones": {} }"""), "clip 'wave'", "missing field 'length'" },
        { "clips.json", Clips("""{ "name": "wave", "length": "1", "loop": true, "bones": {} }"""), "clip 'wave'", "field 'length' must be a number, not a text" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1, "loop": "yes", "bones": {} }"""), "clip 'wave'", "field 'loop' must be true or false" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1e40, "loop": true, "bones": {} }"""), "clip 'wave'", "field 'length' is out of range" },
        { "clips.json", Clips("""{ "name": "wave", "lenght": 1, "length": 1, "loop": true, "bones": {} }"""), "clip 'wave'", "unknown field 'lenght'" },
        { "clips.json", Clips(Clip + ", " + Clip), "clip 'wave'", "a clip of that name comes earlier" },
        { "clips.json", Bone("LeftUpperArmm", """{ "interpolation": "linear", "keys": [[0, 0, 0, 0]] }"""), "clip 'wave', bone 'LeftUpperArmm'", "unknown bone" },
        { "clips.json", Bone("Head", """{ "interpolation": "linear", "keys": [[0, 0, 0, 0], [0.5, 1, 0, 0], [0.4, 2, 0, 0]] }"""), "clip 'wave', bone 'Head', rotation", "key times must increase: key 2 at 0.4 s" },
        { "clips.json", Bone("Head", """{ "interpolation": "linear", "keys": [[0, 0, 0, 0], [1.5, 1, 0, 0]] }"""), "clip 'wave', bone 'Head', rotation", "key 1 at 1.5 s lies outside the clip" },
        { "clips.json", Bone("Head", """{ "interpolation": "linear", "keys": [[0, 0, 0]] }"""), "clip 'wave', bone 'Head', rotation", "key 0 ([time, x, y, z]) must be a list of 4 numbers" },
        { "clips.json", Bone("Head", """{ "interpolation": "cubic", "keys": [[0, 0, 0, 0]] }"""), "clip 'wave', bone 'Head', rotation", "unknown interpolation 'cubic'" },
        { "clips.json", Bone("Head", """{ "interpolation": "linear", "keys": [] }"""), "clip 'wave', bone 'Head', rotation", "a curve needs at least one key" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1, "loop": true, "bones": { "Head": {}, "Head": {} } }"""), "clip 'wave', bone 'Head'", "the bone is given twice" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1, "loop": true, "wears": [{ "group": "Mouht", "item": 2 }], "bones": {} }"""), "clip 'wave', wears 0", "unknown group 'Mouht'" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1, "loop": true, "wears": [{ "group": "Mouth", "item": -1 }], "bones": {} }"""), "clip 'wave', wears 0", "item -1 must be 0 or more" },
        { "clips.json", Clips("""{ "name": "wave", "length": 1, "loop": true, "wears": [{ "group": "Earrings, Eyes", "item": 1 }], "bones": {} }"""), "clip 'wave', wears 0", "unknown group 'Earrings, Eyes'" },
        { "poses.json", Pose(GoodPose.Replace("{}", """{ "Spine Sideways": 0.5 }""")), "pose 'Wave', muscle 'Spine Sideways'", "unknown muscle" },
        { "poses.json", Pose(GoodPose.Replace("{}", """{ "Spine Front-Back": 1.5 }""")), "pose 'Wave', muscle 'Spine Front-Back'", "value 1.5 lies outside -1 … 1" },
        { "poses.json", Pose(GoodPose.Replace("{}", """{ "Spine Front-Back": 0.5, "Spine Front-Back": 0.2 }""")), "pose 'Wave', muscle 'Spine Front-Back'", "the muscle is given twice" },
        { "poses.json", Pose(""" "bodyRotation": [0, 0, 0, 1], "muscles": {} """), "pose 'Wave'", "missing field 'bodyPosition'" },
        { "poses.json", Pose(GoodPose.Replace("[0, 0, 0, 1]", "[0, 0, 1]")), "pose 'Wave'", "field 'bodyRotation' must be a list of 4 numbers" },
        { "poses.json", Pose(GoodPose.Replace("[0, 0, 0, 1]", "[0, 0, 0, 2]")), "pose 'Wave'", "must be a unit quaternion" },
        { "poses.json", Pose(GoodPose.Replace("\"muscles\": {}", "\"muscles\": [0.5]")), "pose 'Wave'", "field 'muscles' must be an object of muscle values by name, not a list" },
        { "poses.json", "{ \"poses\": [{ \"name\": \"Wave\", " + GoodPose + " }, { \"name\": \"Wave\", " + GoodPose + " }] }", "pose 'Wave'", "a pose of that name comes earlier" },
        { "catalogue.json", Animation("""{ "id": "anim-hop/hop", "displayName": "跳", "address": "characters/animations/hop" }"""), "animation 'anim-hop/hop'", "address 'characters/animations/hop' names no clip in clips.json" },
        { "catalogue.json", Animation("""{ "id": "anim-wave/wave", "displayName": "挥手", "address": "clips/wave" }"""), "animation 'anim-wave/wave'", "must start with 'characters/animations/'" },
        { "catalogue.json", Animation("""{ "id": "anim-wave/wave", "address": "characters/animations/wave" }"""), "animation 'anim-wave/wave'", "missing field 'displayName'" },
        { "catalogue.json", Animation("""{ "id": "anim-wave/wave", "displayName": "挥手", "address": "characters/animations/wave" }, { "id": "ANIM-WAVE/wave", "displayName": "挥手", "address": "characters/animations/wave" }"""), "animation 'ANIM-WAVE/wave'", "comes earlier in the file" },
        { "catalogue.json", Animation("""{ "id": "anim-wave/wave", "displayName": "挥手", "address": "characters/animations/wave" }, { "id": "anim-wave2/wave", "displayName": "挥手", "address": "characters/animations/wave" }"""), "animation 'anim-wave2/wave'", "is an earlier animation's too" },
        { "catalogue.json", Preset("""{ "id": "p1", "displayName": "一号", "slot": "Hat", "prefab": "characters/presets/p1" }"""), "preset 'p1'", "unknown slot 'Hat'" },
        { "catalogue.json", Preset("""{ "id": "p1", "displayName": "一号", "slot": "Preset" }"""), "preset 'p1'", "missing field 'prefab'" },
        { "catalogue.json", """{ "presets": [], "animations": [] }""", "file", "missing field 'parts'" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_names_the_file_the_entry_and_the_fault(string file, string text, string entry, string problem)
    {
        // Holds only 'wave', so the address ending in 'hop' names no clip while the one ending in
        // 'wave' passes that check.
        var clips = CharacterClipFile.Parse("clips.json", Encoding.UTF8.GetBytes(Clips(Clip)));
        var bytes = Encoding.UTF8.GetBytes(text);
        // The parse is wrapped in a delegate so that it runs inside Assert.Throws. File names
        // other than the first two go to the catalogue parser.
        Action read = file switch
        {
            "clips.json" => () => CharacterClipFile.Parse(file, bytes),
            "poses.json" => () => CharacterPoseFile.Parse(file, bytes),
            _ => () => CharacterCatalogueFile.Parse(file, bytes, clips),
        };
        var e = Assert.Throws<ContentFileException>(read);
        Assert.Equal(file, e.File);
        Assert.Equal(entry, e.Entry);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message must start with file and entry, so a log line alone is enough to find the
        // fault.
        Assert.StartsWith($"{file}: {entry}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_named_with_where_it_was_looked_for()
    {
        var folder = Directory.CreateTempSubdirectory("island-data-").FullName;
        try
        {
            // The folder exists but is empty, so every data file is missing and the error names
            // clips.json.
            var e = Assert.Throws<ContentFileException>(() => CharacterData.Load(folder));
            Assert.Equal("clips.json", e.File);
            Assert.Contains(folder, e.Problem, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_catmull_rom_curve_passes_through_its_keys_and_loops_round_to_the_first()
    {
        // The head has keys at 0 s (0 degrees) and 1 s (30 degrees about Z) in a looping clip of 2
        // s, so the second half of the loop runs from the last key back to the first.
        var set = CharacterClipFile.Parse("clips.json", Encoding.UTF8.GetBytes(Clips("""
            { "name": "sway", "length": 2, "loop": true, "wears": [{ "group": "Mouth", "item": 2 }], "bones": {
              "Head": { "rotation": { "interpolation": "catmullRom", "keys": [[0, 0, 0, 0], [1, 0, 0, 30]] } },
              "Hips": { "position": { "interpolation": "linear", "keys": [[0, 0, 0.5, 0], [1, 0, 0.6, 0]] } } } }
            """)));
        var clip = set.Get("sway");
        // The file gives the bone as "Head" alone, but the loaded curve is found by its path down
        // from the hips.
        var head = clip.FindCurve("Hips/Spine/Chest/Neck/Head")!;
        Assert.True(clip.IsLooping);
        // The angle to the expected rotation is compared with zero, which avoids comparing
        // quaternion components, where q and -q mean the same rotation.
        Assert.Equal(0f, Angle(head.SampleRotation(1f, 2f, true), Rotations.Euler(new Vector3(0f, 0f, 30f))), 2);
        Assert.Equal(0f, Angle(head.SampleRotation(0f, 2f, true), Quaternion.Identity), 2);
        // Half way round from the last key back to the first: the curve is symmetric, so 15 degrees.
        Assert.Equal(0f, Angle(head.SampleRotation(1.5f, 2f, true), Rotations.Euler(new Vector3(0f, 0f, 15f))), 1);
        // Linear: halfway between 0.5 at 0 s and 0.6 at 1 s is 0.55.
        Assert.Equal(0.55f, clip.FindCurve("Hips")!.SamplePosition(0.5f, 2f, true).Y, 4);
        Assert.Equal([(PartsType.Mouth, 2)], set.Wears("sway"));
    }

    /// <summary>
    /// The reference file holds what the clip, pose and catalogue tables in code gave, sampled before
    /// they became data files: every clip at fixed times for every bone, every pose, every entry.
    /// </summary>
    [Fact]
    public void The_shipped_files_give_what_the_code_tables_gave()
    {
        // The document must stay open to the end of the test, since the elements read from it
        // below are views into it.
        using var reference = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "CharacterContent", "character-data-reference.json")));
        var data = CharacterData.Shared;

        var clips = reference.RootElement.GetProperty("clips").EnumerateArray().ToArray();
        // Both sides are sorted, so the order of clips in the file does not matter here.
        Assert.Equal(clips.Select(c => c.GetProperty("name").GetString()!).Order(), data.Clips.Names.Order());
        foreach (var expected in clips)
        {
            var name = expected.GetProperty("name").GetString()!;
            var clip = data.Clips.Get(name);
            Assert.Equal(expected.GetProperty("length").GetSingle(), clip.Length);
            Assert.Equal(expected.GetProperty("loop").GetBoolean(), clip.IsLooping);
            // One list of times serves all bones of the clip: entry i of a bone's rotations or
            // positions belongs to times[i].
            var times = expected.GetProperty("times").EnumerateArray().Select(t => t.GetSingle()).ToArray();
            var bones = expected.GetProperty("bones").EnumerateObject().ToArray();
            // Equal counts, together with finding a curve for each recorded bone below, rule out a
            // curve that the reference does not have.
            Assert.Equal(bones.Length, clip.Curves.Count);
            foreach (var bone in bones)
            {
                var curve = clip.FindCurve(bone.Name);
                Assert.True(curve is not null, $"{name}: no curve for {bone.Name}");
                // Positions are recorded only for bones that move, and the curve must agree both
                // ways; that also makes it sound to read positions[i] below whenever the curve has
                // one.
                Assert.Equal(bone.Value.TryGetProperty("position", out var positions), curve.HasPosition);
                var rotations = bone.Value.GetProperty("rotation").EnumerateArray().ToArray();
                for (var i = 0; i < times.Length; i++)
                {
                    // The recorded time goes through the clip's own wrapping first, so that is
                    // checked along with the curve.
                    var t = clip.WrapTime(times[i]);
                    var q = Floats(rotations[i]);
                    // Rotations are stored as x, y, z, w, in the order the constructor takes them.
                    var angle = Angle(curve.SampleRotation(t, clip.Length, clip.IsLooping), new Quaternion(q[0], q[1], q[2], q[3]));
                    Assert.True(angle < 0.01f, $"{name}, {bone.Name} at {times[i]} s: {angle}° off");
                    if (curve.HasPosition)
                    {
                        var p = Floats(positions[i]);
                        // The distance covers all three axes at once, so one small limit is
                        // enough.
                        var off = Vector3.Distance(curve.SamplePosition(t, clip.Length, clip.IsLooping), new Vector3(p[0], p[1], p[2]));
                        Assert.True(off < 1e-4f, $"{name}, {bone.Name} at {times[i]} s: {off} off");
                    }
                }
            }
        }

        var poses = reference.RootElement.GetProperty("poses").EnumerateArray().ToArray();
        // Not sorted, unlike the clips: the order of poses must match too, and the loop below
        // pairs them by index.
        Assert.Equal(poses.Select(p => p.GetProperty("name").GetString()), data.Poses.Poses.Select(p => p.Name));
        for (var i = 0; i < poses.Length; i++)
        {
            var pose = data.Poses.Poses[i].ToHumanPose();
            var name = data.Poses.Poses[i].Name;
            var p = Floats(poses[i].GetProperty("bodyPosition"));
            var q = Floats(poses[i].GetProperty("bodyRotation"));
            var muscles = Floats(poses[i].GetProperty("muscles"));
            Assert.True(Vector3.Distance(new Vector3(p[0], p[1], p[2]), pose.BodyPosition) < 1e-4f, name);
            Assert.True(Angle(new Quaternion(q[0], q[1], q[2], q[3]), pose.BodyRotation) < 0.01f, name);
            // Checked before the loop, so that each muscle is compared and neither array is read
            // past its end.
            Assert.Equal(muscles.Length, pose.Muscles.Length);
            // Muscles are compared by position, and HumanTrait turns the same index into a name
            // for the message. Reordering the muscles would therefore show up here as wrong
            // values.
            for (var m = 0; m < muscles.Length; m++)
                Assert.True(MathF.Abs(muscles[m] - pose.Muscles[m]) < 1e-5f, $"{name}, {HumanTrait.GetMuscle(m).Name}: {pose.Muscles[m]}, was {muscles[m]}");
        }

        var entries = reference.RootElement.GetProperty("animations").EnumerateArray()
            .Select(a => (a.GetProperty("id").GetString()!, a.GetProperty("displayName").GetString()!, a.GetProperty("address").GetString()!));
        // Ids, display names and addresses are compared as whole tuples and in order, so an entry
        // that is moved, added or dropped fails as well. The recorded side is a lazy query that is
        // read only now, while the document is still open.
        Assert.Equal(entries, Island.Client.CharacterContent.BuildCatalog().Animations.Select(a => (a.Id, a.DisplayName, a.Address)));
    }

    /// <summary>
    /// GetSingle throws on an element that is not a number, so a malformed reference fails the test
    /// instead of giving zeros.
    /// </summary>
    private static float[] Floats(JsonElement array) => array.EnumerateArray().Select(v => v.GetSingle()).ToArray();

    /// <summary>Degrees between two rotations (from the rotation that takes one to the other, well-conditioned near 0).</summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        // Widened to double so that the small differences measured here are not lost in float
        // rounding.
        double ax = a.X, ay = a.Y, az = a.Z, aw = a.W, bx = b.X, by = b.Y, bz = b.Z, bw = b.W;
        // conj(a) * b
        var w = aw * bw + ax * bx + ay * by + az * bz;
        // The vector part of the product; its length is the sine of half the angle between the
        // rotations, as w is the cosine.
        var x = aw * bx - ax * bw - ay * bz + az * by;
        var y = aw * by + ax * bz - ay * bw - az * bx;
        var z = aw * bz - ax * by + ay * bx - az * bw;
        // Abs makes q and -q count as the same rotation, so the result lies between 0 and 180. For
        // 30 degrees the vector length is about 0.259 and w about 0.966, which gives 15 degrees,
        // doubled to 30. Only the ratio matters, so slightly unnormalised input does no harm.
        return (float)(2.0 * Math.Atan2(Math.Sqrt(x * x + y * y + z * z), Math.Abs(w)) * 180.0 / Math.PI);
    }
}
