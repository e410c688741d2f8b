using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Island.Client;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.FrameLoad;

/// <summary>
/// Writes the world state a server would send for the local player and N others: a third of them
/// walk circles, a third walk and jump every few seconds, a third stand idle and now and then play a
/// relax animation. Looks cycle through the presets, so neighbours differ. The bytes go into one
/// reused buffer, as a receive loop would hold them.
/// </summary>
internal sealed class CrowdScript
{
    public const int LocalPlayerId = 1;
    private const float JumpSeconds = 0.7f;
    private const float JumpHeight = 1.1f;
    private readonly int players;
    private readonly Func<float, float, float> groundHeight;
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly Utf8JsonWriter writer;
    private long sequence;

    public CrowdScript(int players, Func<float, float, float> groundHeight)
    {
        this.players = players;
        this.groundHeight = groundHeight;
        writer = new Utf8JsonWriter(buffer);
    }

    /// <summary>The state at <paramref name="time"/> seconds as UTF-8 JSON; valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write(string type, double time)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("type", type);
        writer.WriteNumber("playerId", LocalPlayerId);
        writer.WriteNumber("snapshotSequence", sequence++);
        writer.WriteStartArray("players");
        WritePlayer(LocalPlayerId, Vector3.Zero with { Y = groundHeight(0f, 0f) }, Vector3.Zero, grounded: true, jump: 0, relax: 0);
        for (var i = 0; i < players; i++)
            WriteRemote(i, time);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenMemory;
    }

    private void WriteRemote(int index, double time)
    {
        // Rings of characters around the spawn, inside the camera's usual view.
        var ring = index / 12;
        var radius = 4f + ring * 2.2f;
        var phase = index * 2.399f;
        var kind = index % 3;
        var t = (float)time;
        Vector3 position, velocity;
        if (kind == 2)
        {
            position = new Vector3(MathF.Cos(phase) * radius, 0f, MathF.Sin(phase) * radius);
            velocity = Vector3.Zero;
        }
        else
        {
            var speed = 2.5f + index % 4 * 0.5f;
            var angular = speed / radius * (index % 2 == 0 ? 1f : -1f);
            var angle = phase + t * angular;
            position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            velocity = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)) * (radius * angular);
        }
        position.Y = groundHeight(position.X, position.Z);

        var grounded = true;
        var jump = 0;
        if (kind == 1)
        {
            // A jump every three seconds, each with its own counter value as the server would send.
            var period = 3f;
            var local = (t + index * 0.37f) % period;
            jump = (int)((t + index * 0.37f) / period);
            if (local < JumpSeconds)
            {
                var u = local / JumpSeconds;
                position.Y += 4f * JumpHeight * u * (1f - u);
                velocity.Y = 4f * JumpHeight * (1f - 2f * u) / JumpSeconds;
                grounded = false;
            }
        }
        // Idle ones relax for four seconds out of twelve.
        var relax = kind == 2 && (t + index) % 12f < 4f ? 1 + index % 3 : 0;
        WritePlayer(LocalPlayerId + 1 + index, position, velocity, grounded, jump, relax);
    }

    // Made once per player: strings made per state would be the tool's allocation counted as the client's.
    private readonly Dictionary<int, (string Name, string Appearance)> texts = new();

    private (string Name, string Appearance) TextsOf(int id)
    {
        if (!texts.TryGetValue(id, out var t))
            texts[id] = t = (id == LocalPlayerId ? "测量员" : "玩家" + id, CharacterAppearancePresets.GetAppearance(1 + id % CharacterAppearancePresets.Count));
        return t;
    }

    private void WritePlayer(int id, Vector3 position, Vector3 velocity, bool grounded, int jump, int relax)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", id);
        var (name, appearance) = TextsOf(id);
        writer.WriteString("name", name);
        writer.WriteString("appearance", appearance);
        writer.WriteNumber("moveSequence", id);
        writer.WriteNumber("x", position.X);
        writer.WriteNumber("y", position.Y);
        writer.WriteNumber("z", position.Z);
        writer.WriteNumber("vx", velocity.X);
        writer.WriteNumber("vy", velocity.Y);
        writer.WriteNumber("vz", velocity.Z);
        writer.WriteBoolean("grounded", grounded);
        writer.WriteNumber("jump", jump);
        writer.WriteNumber("relax", relax);
        writer.WriteBoolean("hasSavedPose", false);
        writer.WriteNumber("cameraX", 0);
        writer.WriteNumber("cameraY", 0);
        writer.WriteNumber("cameraZ", 0);
        writer.WriteNumber("forwardX", 0);
        writer.WriteNumber("forwardY", 0);
        writer.WriteNumber("forwardZ", 1);
        writer.WriteEndObject();
    }

    /// <summary>Ground heights on a one-metre grid around the spawn, cast once against the island's colliders.</summary>
    public static Func<float, float, float> SampleGround(float extent)
    {
        var cells = (int)(extent * 2) + 1;
        var heights = new float[cells, cells];
        for (var x = 0; x < cells; x++)
        for (var z = 0; z < cells; z++)
        {
            var origin = new Vector3(x - extent, 60f, z - extent);
            heights[x, z] = Physics.Raycast(origin, -Vector3.UnitY, out var hit, 120f) ? hit.Point.Y : 0f;
        }
        return (px, pz) =>
        {
            var x = Math.Clamp((int)MathF.Round(px + extent), 0, cells - 1);
            var z = Math.Clamp((int)MathF.Round(pz + extent), 0, cells - 1);
            return heights[x, z];
        };
    }
}
