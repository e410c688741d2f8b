/*
 * Writes a ServerMessage as one JSON object, with the players as an array of objects, through
 * direct Utf8JsonWriter calls and no serializer. The caller owns the writer: it resets it before
 * the call and flushes it afterwards.
 */
using System.Text.Json;
using Island.Server.Game;

namespace Island.Benchmarks;

/// <summary>A state message written member by member with every float at its shortest round-trip text (as the
/// server wrote states before it rounded them): the baseline the state benchmarks compare against.</summary>
internal static class StateByHand
{
    /// <summary>
    /// Needs a writer at the start of a new document. Property names are literals here, so a member
    /// renamed or added in the records does not change this output by itself.
    /// </summary>
    public static void Write(Utf8JsonWriter json, ServerMessage message)
    {
        json.WriteStartObject();
        json.WriteString("type", message.Type);
        json.WriteNumber("playerId", message.PlayerId);
        json.WriteNumber("snapshotSequence", message.SnapshotSequence);
        json.WriteStartArray("players");
        foreach (var p in message.Players)
        {
            json.WriteStartObject();
            json.WriteNumber("id", p.Id);
            json.WriteString("name", p.Name);
            json.WriteString("appearance", p.Appearance);
            json.WriteNumber("moveSequence", p.MoveSequence);
            // WriteNumber throws for NaN and infinity, so positions and velocities have to be
            // finite.
            json.WriteNumber("x", p.X);
            json.WriteNumber("y", p.Y);
            json.WriteNumber("z", p.Z);
            json.WriteNumber("vx", p.Vx);
            json.WriteNumber("vy", p.Vy);
            json.WriteNumber("vz", p.Vz);
            json.WriteBoolean("grounded", p.Grounded);
            json.WriteNumber("jump", p.Jump);
            json.WriteNumber("relax", p.Relax);
            json.WriteBoolean("hasSavedPose", p.HasSavedPose);
            json.WriteNumber("cameraX", p.CameraX);
            json.WriteNumber("cameraY", p.CameraY);
            json.WriteNumber("cameraZ", p.CameraZ);
            json.WriteNumber("forwardX", p.ForwardX);
            json.WriteNumber("forwardY", p.ForwardY);
            json.WriteNumber("forwardZ", p.ForwardZ);
            json.WriteEndObject();
        }

        // The array must close before the object, since a validating writer throws on a mismatched
        // end.
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
