/*
 * Turns the clip, pose and catalogue tables into JSON text; nothing is written to disk here.
 * Clips, Poses and Catalogue are independent entry points that each return one whole document,
 * built by hand rather than by a JSON serializer so that the line layout can be controlled. Commas
 * are therefore placed by the code itself, from the loop index or by joining. All three share the
 * small helpers at the end, which fix how numbers and strings look.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Island.Client;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.ContentBaker.Data;

/// <summary>
/// Writes clips.json, poses.json and catalogue.json from the code tables, laid out for reading and
/// editing by hand: one key, pose or entry a line, numbers no longer than they need to be.
/// </summary>
internal static class DataExport
{
    public static string Clips()
    {
        var o = new StringBuilder();
        o.Append("{\n");
        o.Append($"  \"sampleRate\": {Num(ClipTables.SampleRate)},\n");
        o.Append("  \"clips\": [\n");
        // Put into an array because the comma after a clip depends on knowing which one is last.
        var clips = ClipTables.All().ToArray();
        for (var c = 0; c < clips.Length; c++)
        {
            var clip = clips[c];
            o.Append("    {\n");
            o.Append($"      \"name\": {Str(clip.Name)},\n");
            o.Append($"      \"length\": {Num(clip.Length)},\n");
            o.Append($"      \"loop\": {(clip.Loop ? "true" : "false")},\n");
            // Optional field: a clip with no entry in Wears gets no "wears" line at all.
            if (ClipTables.Wears.TryGetValue(clip.Name, out var wears))
                o.Append($"      \"wears\": [{string.Join(", ", wears.Select(w => $"{{ \"group\": {Str(w.Type.ToString())}, \"item\": {w.Item} }}"))}],\n");
            o.Append("      \"bones\": {\n");
            // The first key decides the bone list. The angles below are looked up by position in
            // it, so the keys of a clip must give the same bones in the same order.
            var bones = clip.Keys[0].Pose.BoneAngles().Select(b => b.Path).ToArray();
            var angles = clip.Keys.Select(k => k.Pose.BoneAngles().Select(b => b.Euler).ToArray()).ToArray();
            for (var b = 0; b < bones.Length; b++)
            {
                // Keeps the part after the last slash; for a path without one, LastIndexOf gives
                // -1 and the whole path is kept.
                var name = bones[b][(bones[b].LastIndexOf('/') + 1)..];
                o.Append($"        {Str(name)}: {{\n");
                // Rotations are the table's own keys, not samples, so they stay few enough to
                // edit.
                var rotation = clip.Keys.Select((k, i) => (k.T, angles[i][b])).ToArray();
                Curve(o, "rotation", "catmullRom", rotation, b == 0 ? "," : "");
                if (b == 0)
                {
                    // Only the first bone gets a position, taken from HipsPosition, so the hips
                    // must come first in BoneAngles. It is sampled densely and written as linear,
                    // unlike the rotation.
                    var position = SampleTimes(clip).Select(t => (t, Round(ClipTables.Sample(clip.Keys, clip.Length, clip.Loop, t).HipsPosition, 5))).ToArray();
                    Curve(o, "position", "linear", position, "");
                }
                o.Append(b < bones.Length - 1 ? "        },\n" : "        }\n");
            }
            o.Append("      }\n");
            o.Append(c < clips.Length - 1 ? "    },\n" : "    }\n");
        }
        o.Append("  ]\n}\n");
        return o.ToString();
    }

    public static string Poses()
    {
        var o = new StringBuilder();
        o.Append("{\n  \"poses\": [\n");
        var poses = PoseTables.Poses;
        for (var i = 0; i < poses.Length; i++)
        {
            var (name, pose) = poses[i];
            var q = Rotations.Euler(pose.HipsTurn);
            var muscles = PoseTables.Muscles(pose);
            // The index in the muscle array is what finds the name, so it is paired before
            // filtering. Rounding comes first: 0.0000004 becomes 0 and is left out.
            var named = muscles.Select((v, m) => (Name: HumanTrait.GetMuscle(m).Name, Value: Round(v, 6))).Where(m => m.Value != 0f);
            o.Append("    {\n");
            o.Append($"      \"name\": {Str(name)},\n");
            o.Append($"      \"bodyPosition\": {Vec(Round(pose.HipsPosition, 6))},\n");
            o.Append($"      \"bodyRotation\": [{Num(Round(q.X, 7))}, {Num(Round(q.Y, 7))}, {Num(Round(q.Z, 7))}, {Num(Round(q.W, 7))}],\n");
            o.Append("      \"muscles\": {\n");
            o.Append(string.Join(",\n", named.Select(m => $"        {Str(m.Name)}: {Num(m.Value)}")));
            o.Append("\n      }\n");
            o.Append(i < poses.Length - 1 ? "    },\n" : "    }\n");
        }
        o.Append("  ]\n}\n");
        return o.ToString();
    }

    public static string Catalogue()
    {
        var entries = ClipTables.CatalogueNames.Select(name =>
        {
            // A name X gives the id "anim-X/X", which is also the key for the Chinese name;
            // without a translation X itself is shown.
            var id = "anim-" + name + "/" + name;
            var display = CharacterDisplayNames.AnimationChineseNames.TryGetValue(id, out var chinese) ? chinese : name;
            return $"    {{ \"id\": {Str(id)}, \"displayName\": {Str(display)}, \"address\": {Str(CharacterCatalogueFile.AnimationAddressPrefix + name)} }}";
        });
        return "{\n  \"presets\": [],\n  \"parts\": [],\n  \"animations\": [\n" + string.Join(",\n", entries) + "\n  ]\n}\n";
    }

    /// <summary>The times the clips were sampled at: 20 a second, and the end of a clip that plays once.</summary>
    private static IEnumerable<float> SampleTimes(ClipTable clip)
    {
        var step = 1f / ClipTables.SampleRate;
        // The small subtraction absorbs float error. At 20 samples a second a 1 s clip may divide
        // to just over 20, which would round up to 21; with it the count is 20, the times run from
        // 0 to 0.95, and only a non-looping clip adds 1.
        var count = (int)MathF.Ceiling(clip.Length / step - 1e-4f);
        for (var i = 0; i < count; i++)
            yield return i * step;
        if (!clip.Loop)
            yield return clip.Length;
    }

    /// <summary>A curve; one that holds one value throughout is written as that one key.</summary>
    private static void Curve(StringBuilder o, string field, string interpolation, (float T, Vector3 V)[] keys, string after)
    {
        // Compares exactly and needs at least one key.
        if (keys.All(k => k.V == keys[0].V))
        {
            keys = [(0f, keys[0].V)];
            interpolation = "linear";
        }
        o.Append($"          {Str(field)}: {{ \"interpolation\": {Str(interpolation)}, \"keys\": [\n");
        o.Append(string.Join(",\n", keys.Select(k => $"            [{Num(Round(k.T, 5))}, {Num(k.V.X)}, {Num(k.V.Y)}, {Num(k.V.Z)}]")));
        o.Append($"\n          ] }}{after}\n");
    }

    private static Vector3 Round(Vector3 v, int digits) => new(Round(v.X, digits), Round(v.Y, digits), Round(v.Z, digits));

    private static float Round(float v, int digits) => (float)Math.Round(v, digits);

    private static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    /// <summary>
    /// The zero test also catches negative zero, which would print as "-0". Invariant culture keeps
    /// the decimal point on any machine.
    /// </summary>
    private static string Num(float v) => v == 0f ? "0" : v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Relaxed escaping leaves Chinese text readable, while quotes and backslashes are still
    /// escaped.
    /// </summary>
    private static string Str(string s) => "\"" + JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"";
}
