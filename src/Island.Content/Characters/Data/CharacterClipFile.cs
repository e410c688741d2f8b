/*
 * Turns the text of a JSON clip file into finished animation clips, kept in a set that is looked
 * up by name. Parse walks the clips in file order; ReadClip feeds each bone's curves, read by
 * ReadCurve, into a ClipBuilder and adds the result of ReadWears. Spline curves are worked out
 * here by Resample and CatmullRom and leave as plain linear keys, so ClipBuilder is only handed
 * the linear and smooth modes. The first broken rule throws an error naming its place, so a caller
 * gets the whole set or nothing.
 */
using System.Numerics;
using System.Text.Json;
using Island.Engine.Animation;

namespace Island.Content.Characters;

/// <summary>
/// Reads the character's clip file (Assets/Characters/clips.json). Each clip has a name, a length
/// in seconds, a loop flag, optional items it wears while it plays, and per bone of the rig a
/// rotation curve (Euler degrees, applied Z, then X, then Y) and optionally a position curve, each
/// a list of [time, x, y, z] keys with an interpolation: "linear", "smooth" (eases into every key)
/// or "catmullRom" (a smooth curve through the keys, sampled at the file's sampleRate).
/// </summary>
public static class CharacterClipFile
{
    public const string FileName = "clips.json";

    /// <summary>
    /// Keyed by the last part of the path, because the file names bones briefly while ClipBuilder
    /// is given the full path: "LeftFoot" finds "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot". Two rig
    /// bones with the same last part would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, string> BonePaths =
        CharacterRig.BonePaths.ToDictionary(p => p[(p.LastIndexOf('/') + 1)..], p => p, StringComparer.Ordinal);

    /// <summary>The rig's bone names a clip may key, root first.</summary>
    public static IEnumerable<string> BoneNames => BonePaths.Keys;

    public static CharacterClipSet Parse(string fileName, ReadOnlySpan<byte> utf8)
    {
        var json = new ContentJson(fileName);
        // The elements read below are views into this document, which is disposed on return, so
        // whatever outlives Parse must be copied out as numbers, strings or built clips.
        using var document = json.Parse(utf8);
        var root = document.RootElement;
        json.Fields(root, "file", "sampleRate", "clips");
        var sampleRate = json.Number(root, "sampleRate", "file");
        // Resample divides by this rate and takes that many samples a second, so the limits keep
        // the step finite and bound the number of keys.
        if (sampleRate is < 1f or > 1000f)
            throw json.Error("file", FormattableString.Invariant($"sampleRate {sampleRate} must lie between 1 and 1000 keys a second"));

        var clips = new List<(AnimationClip Clip, (PartsType, int)[] Wears)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in json.Array(root, "clips", "file"))
        {
            // Errors go by position, counted from 0, until the name has been read, and by name
            // from then on.
            var entry = $"clip {index++}";
            json.Expect(item, JsonValueKind.Object, entry, "an object");
            var name = json.Text(item, "name", entry);
            entry = $"clip '{name}'";
            // CharacterClipSet builds a dictionary on the name, which would throw on a duplicate
            // without saying where it is. The comparison is ordinal, so names differing only in
            // case count as two clips.
            if (!names.Add(name))
                throw json.Error(entry, "a clip of that name comes earlier in the file");
            clips.Add(ReadClip(json, item, name, entry, sampleRate));
        }
        return new CharacterClipSet(clips);
    }

    private static (AnimationClip, (PartsType, int)[]) ReadClip(ContentJson json, JsonElement item, string name, string entry, float sampleRate)
    {
        json.Fields(item, entry, "name", "length", "loop", "wears", "bones");
        var length = json.Number(item, "length", entry);
        // Checked before the bones are read, since key times are measured against this length.
        if (length <= 0f)
            throw json.Error(entry, FormattableString.Invariant($"length {length} must be a positive number of seconds"));
        var loop = json.Bool(item, "loop", entry);
        var builder = new ClipBuilder(name, length, loop);
        var bones = json.Required(item, "bones", entry);
        json.Expect(bones, JsonValueKind.Object, entry, "an object", "bones");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bone in bones.EnumerateObject())
        {
            var boneEntry = $"{entry}, bone '{bone.Name}'";
            if (!BonePaths.TryGetValue(bone.Name, out var path))
                throw json.Error(boneEntry, $"unknown bone (the rig has {string.Join(", ", BonePaths.Keys)})");
            // JSON lets a property name occur twice in an object, and EnumerateObject yields both.
            if (!seen.Add(bone.Name))
                throw json.Error(boneEntry, "the bone is given twice");
            json.Fields(bone.Value, boneEntry, "rotation", "position");
            if (ContentJson.Has(bone.Value, "rotation"))
            {
                var curve = ReadCurve(json, bone.Value.GetProperty("rotation"), boneEntry + ", rotation", length, loop, sampleRate);
                builder.Rotate(path, curve.Interpolation, curve.Keys);
            }
            if (ContentJson.Has(bone.Value, "position"))
            {
                var curve = ReadCurve(json, bone.Value.GetProperty("position"), boneEntry + ", position", length, loop, sampleRate);
                builder.Move(path, curve.Interpolation, curve.Keys);
            }
        }
        return (builder.Build(), ReadWears(json, item, entry));
    }

    /// <summary>
    /// The returned mode can differ from the one in the file: a catmullRom curve comes back as
    /// Linear, with its shape held in closely spaced keys.
    /// </summary>
    private static (CurveInterpolation Interpolation, (float, Vector3)[] Keys) ReadCurve(
        ContentJson json, JsonElement curve, string entry, float length, bool loop, float sampleRate)
    {
        json.Fields(curve, entry, "interpolation", "keys");
        var mode = json.Text(curve, "interpolation", entry);
        var times = new List<float>();
        var values = new List<Vector3>();
        var k = 0;
        foreach (var key in json.Array(curve, "keys", entry))
        {
            var v = json.Numbers(key, 4, entry, $"key {k} ([time, x, y, z])");
            // The small tolerance accepts a last key that float rounding has put just past the
            // end; the Min below then pulls it back to the length.
            if (v[0] < 0f || v[0] > length + 1e-5f)
                throw json.Error(entry, FormattableString.Invariant($"key {k} at {v[0]} s lies outside the clip (0 to {length} s)"));
            // CatmullRom finds its segment by scanning forward through the times, so they have to
            // be in order.
            if (k > 0 && v[0] <= times[^1])
                throw json.Error(entry, FormattableString.Invariant($"key times must increase: key {k} at {v[0]} s follows {times[^1]} s"));
            times.Add(MathF.Min(v[0], length));
            values.Add(new Vector3(v[1], v[2], v[3]));
            k++;
        }
        if (times.Count == 0)
            throw json.Error(entry, "a curve needs at least one key");
        switch (mode)
        {
            case "linear":
                return (CurveInterpolation.Linear, times.Zip(values).ToArray());
            case "smooth":
                return (CurveInterpolation.Smooth, times.Zip(values).ToArray());
            case "catmullRom":
                // One key means a constant value, so there is nothing to sample.
                if (times.Count == 1)
                    return (CurveInterpolation.Linear, [(times[0], values[0])]);
                return (CurveInterpolation.Linear, Resample(times.ToArray(), values.ToArray(), length, loop, sampleRate));
            default:
                throw json.Error(entry, $"unknown interpolation '{mode}' (expected 'linear', 'smooth' or 'catmullRom')");
        }
    }

    /// <summary>The curve through the keys at the sample rate; a looping clip runs from its last key round to its first.</summary>
    private static (float, Vector3)[] Resample(float[] times, Vector3[] values, float length, bool loop, float sampleRate)
    {
        var step = 1f / sampleRate;
        // Taking off 1e-4 stops rounding from adding a sample almost on top of the end, and Max
        // keeps one sample for a very short clip. At 30 keys a second, 1 s gives 30 samples, at 0
        // to 29/30 s.
        var count = Math.Max(1, (int)MathF.Ceiling(length / step - 1e-4f));
        var samples = new List<(float, Vector3)>(count + 1);
        for (var i = 0; i < count; i++)
            samples.Add((i * step, CatmullRom(times, values, length, loop, i * step)));
        // A looping clip gets no key at its end, as that moment is time 0 of the next round; any
        // other clip needs one to reach its final value.
        if (!loop)
            samples.Add((length, CatmullRom(times, values, length, loop, length)));
        return samples.ToArray();
    }

    private static Vector3 CatmullRom(float[] times, Vector3[] values, float length, bool loop, float t)
    {
        var n = times.Length;
        // Starts at the last key, which stands when the scan finds no later key than t.
        var i = n - 1;
        for (var k = 0; k < n - 1; k++)
        {
            if (t < times[k + 1])
            {
                i = k;
                break;
            }
        }
        if (!loop && i == n - 1)
            return values[^1];
        var j = i + 1;
        // In a looping clip the segment after the last key ends at the first key, one length
        // later. With keys at 0, 0.5 and 0.8 in a 1 s clip, t = 0.9 lies between 0.8 and 0 + 1, so
        // u is 0.5.
        float t0 = times[i], t1 = j < n ? times[j] : times[0] + length;
        if (t < t0)
            t += length;
        // The lower bound avoids dividing by zero when a loop has keys at both 0 and its full
        // length.
        var u = Math.Clamp((t - t0) / MathF.Max(1e-4f, t1 - t0), 0f, 1f);
        // Neighbours past either end wrap round in a loop and otherwise repeat the end key. C#
        // keeps the sign in %, hence the added n: index -1 of 4 keys becomes 3.
        Vector3 At(int index) => loop ? values[((index % n) + n) % n] : values[Math.Clamp(index, 0, n - 1)];
        Vector3 a = At(i - 1), b = At(i), c = At(j), d = At(j + 1);
        var u2 = u * u;
        var u3 = u2 * u;
        // Gives exactly b at u = 0 and c at u = 1, so the curve passes through its keys; a and d
        // only bend it. For 0, 0, 10, 10 the middle is 5.
        return 0.5f * (2f * b + (c - a) * u + (2f * a - 5f * b + 4f * c - d) * u2 + (3f * b - a - 3f * c + d) * u3);
    }

    private static (PartsType, int)[] ReadWears(ContentJson json, JsonElement clip, string entry)
    {
        if (!ContentJson.Has(clip, "wears"))
            return [];
        var wears = new List<(PartsType, int)>();
        var w = 0;
        foreach (var item in json.Array(clip, "wears", entry))
        {
            var wearEntry = $"{entry}, wears {w++}";
            json.Fields(item, wearEntry, "group", "item");
            var group = json.Text(item, "group", wearEntry);
            if (!ContentJson.TryName(group, out PartsType type))
                throw json.Error(wearEntry, $"unknown group '{group}' (expected one of {string.Join(", ", Enum.GetNames<PartsType>())})");
            if (wears.Any(x => x.Item1 == type))
                throw json.Error(wearEntry, $"group '{group}' is given twice");
            var index = json.Integer(item, "item", wearEntry);
            // Items count from 0, so the -1 found in appearance strings can't be given here.
            if (index < 0)
                throw json.Error(wearEntry, $"item {index} must be 0 or more");
            wears.Add((type, index));
        }
        return wears.ToArray();
    }
}

/// <summary>The character's clips by name, in file order, with the items each wears while it plays.</summary>
public sealed class CharacterClipSet
{
    private readonly Dictionary<string, (AnimationClip Clip, (PartsType Type, int Item)[] Wears)> byName;

    internal CharacterClipSet(List<(AnimationClip Clip, (PartsType, int)[] Wears)> clips)
    {
        // Kept apart from the dictionary, whose enumeration order is not guaranteed, to preserve
        // file order.
        Names = clips.Select(c => c.Clip.Name).ToArray();
        byName = clips.ToDictionary(c => c.Clip.Name, c => c, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> Names { get; }

    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>
    /// An unknown name throws here, whereas Wears answers it with an empty list.
    /// </summary>
    public AnimationClip Get(string name) => byName.TryGetValue(name, out var c)
        ? c.Clip
        : throw new KeyNotFoundException($"No character clip is called '{name}'.");

    /// <summary>The items (group and index) shown while clip <paramref name="name"/> plays; empty for most.</summary>
    public IReadOnlyList<(PartsType Type, int Item)> Wears(string name) => byName.TryGetValue(name, out var c) ? c.Wears : [];
}
