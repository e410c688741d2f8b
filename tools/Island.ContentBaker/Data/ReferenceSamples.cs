/*
 * Builds one JSON document in a single forward pass through a streaming writer: clips first, then
 * poses, then catalogue entries. DataCommand calls Write for its --reference option and returns
 * before any content file is baked. Write takes its data from CharacterContent and hands vectors,
 * quaternions and muscle lists to Numbers, which rounds them. Start and end calls must stay
 * paired, because nothing already written can be revisited.
 */
using System.Numerics;
using System.Text.Json;
using Island.Client;
using Island.Content.Characters;
using Island.Engine.Animation;

namespace Island.ContentBaker.Data;

/// <summary>
/// Samples what the game's content gives (every clip at fixed times for every bone, every pose,
/// every catalogue entry) into one JSON file, so a test can show that content moved to another
/// form still gives the same numbers.
/// </summary>
internal static class ReferenceSamples
{
    /// <summary>
    /// Sampled ahead of the catalogue's animations, by the plain names CharacterContent.Clip takes.
    /// </summary>
    public static readonly string[] LocomotionClips = ["Locomotion_Idle", "Locomotion_Walk", "Locomotion_Run", "Action_Jump"];

    /// <summary>Fractions of a clip's length it is sampled at; the odd ones fall between the 20-a-second keys.</summary>
    public static readonly float[] Fractions = [0f, 0.125f, 0.25f, 0.333f, 0.5f, 0.61f, 0.75f, 0.9f, 1f];

    public static void Write(string path)
    {
        // Built before the output is opened, so a failure here leaves an earlier reference file
        // untouched.
        var catalogue = CharacterContent.BuildCatalog();
        // Replaces an existing file, but the folder must already exist.
        using var stream = File.Create(path);
        // Disposed before the stream, being declared after it, which flushes the last buffered
        // JSON while the file is still open.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartArray("clips");
        // Cuts the 22-character prefix without checking it: "characters/animations/Wave" gives
        // "Wave", and an address shorter than the prefix throws.
        var names = LocomotionClips.Concat(catalogue.Animations.Select(a => a.Address["characters/animations/".Length..]));
        foreach (var name in names)
        {
            var clip = CharacterContent.Clip(name);
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            w.WriteNumber("length", clip.Length);
            w.WriteBoolean("loop", clip.IsLooping);
            // A 2 second clip gives 0, 0.25, 0.5, 0.666 and so on up to 2. These unwrapped times
            // are what the file stores; the samples below pass them through WrapTime first, so a
            // comparison must do the same.
            var times = Fractions.Select(f => clip.Length * f).ToArray();
            w.WriteStartArray("times");
            foreach (var t in times)
                w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteStartObject("bones");
            foreach (var curve in clip.Curves)
            {
                w.WriteStartObject(curve.Path);
                // A curve with neither channel still leaves an empty object under its path.
                if (curve.HasRotation)
                {
                    w.WriteStartArray("rotation");
                    foreach (var t in times)
                    {
                        var q = curve.SampleRotation(clip.WrapTime(t), clip.Length, clip.IsLooping);
                        Numbers(w, q.X, q.Y, q.Z, q.W);
                    }
                    w.WriteEndArray();
                }
                if (curve.HasPosition)
                {
                    w.WriteStartArray("position");
                    foreach (var t in times)
                    {
                        var p = curve.SamplePosition(clip.WrapTime(t), clip.Length, clip.IsLooping);
                        Numbers(w, p.X, p.Y, p.Z);
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("poses");
        foreach (var entry in CharacterContent.PoseLibrary.Poses)
        {
            var pose = entry.ToHumanPose();
            w.WriteStartObject();
            w.WriteString("name", entry.Name);
            // Numbers opens an array without a name, so inside an object the property name has to
            // be written first.
            w.WritePropertyName("bodyPosition");
            Numbers(w, pose.BodyPosition.X, pose.BodyPosition.Y, pose.BodyPosition.Z);
            w.WritePropertyName("bodyRotation");
            Numbers(w, pose.BodyRotation.X, pose.BodyRotation.Y, pose.BodyRotation.Z, pose.BodyRotation.W);
            w.WritePropertyName("muscles");
            Numbers(w, pose.Muscles);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("animations");
        foreach (var a in catalogue.Animations)
        {
            w.WriteStartObject();
            w.WriteString("id", a.Id);
            w.WriteString("displayName", a.DisplayName);
            w.WriteString("address", a.Address);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Each float widens to double and is rounded to six decimals, so 0.70710678 is written as
    /// 0.707107. Clip lengths and times bypass this and keep their float precision. NaN or infinity
    /// makes the writer throw.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values)
            w.WriteNumberValue(Math.Round(v, 6));
        w.WriteEndArray();
    }
}
