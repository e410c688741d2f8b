/*
 * Pins the JSON game protocol from both ends, in memory, with no server or engine started. One
 * theory serialises a default message on each side and compares the member paths that MemberPaths
 * and Walk collect, so names and order count there and values do not. Two facts then write a
 * filled server state with the server's serialiser and read it with the client's options: one
 * checks that the values arrive, the other the exact text of rounded floats.
 */
using System.Text.Json;
using Island.Client;
using Island.Server.Game;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>The client's game messages and the server's wire records, each serialised by its own side, must name the
/// same members in the same order, nested players included, so neither side can drift from the other.</summary>
public sealed class WireContractTests
{
    /// <summary>
    /// The labels only pick an arm of the switch below. Its default arm takes whatever is not
    /// "client message", so a further label needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Messages => ["client message", "server message"];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Both_sides_write_the_same_members_in_the_same_order(string which)
    {
        // Each list of players gets one default element, because an empty or null list would show
        // only "players" and leave the nested members uncompared.
        var (client, server) = which switch
        {
            "client message" => (
                JsonSerializer.Serialize(new GameManager.ClientMessage(), WireJson.Options),
                JsonSerializer.Serialize(new ClientMessage(), GameWire.Default.ClientMessage)),
            _ => (
                JsonSerializer.Serialize(new GameManager.ServerMessage { players = [new GameManager.PlayerData()] }, WireJson.Options),
                JsonSerializer.Serialize(new ServerMessage { Players = [new PlayerData()] }, GameWire.Default.ServerMessage)),
        };

        var clientNames = MemberPaths(client);
        // Two empty lists would compare equal, so this stops the test from passing when both sides
        // write "{}".
        Assert.NotEmpty(clientNames);
        Assert.Equal(clientNames, MemberPaths(server));
    }

    [Fact]
    public void A_server_state_reads_back_whole_on_the_client()
    {
        // The player's values are non-default, so a member lost or bound to another name reads
        // back as 0, false or null and fails below.
        var sent = new ServerMessage
        {
            Type = "state", PlayerId = 0, SnapshotSequence = 42,
            Players = [new PlayerData { Id = 7, Name = "小岛", Appearance = "1,2", MoveSequence = 3, X = 1.5f, Vz = -2, Grounded = true, Jump = 1, Relax = 4, HasSavedPose = true, CameraY = 3, ForwardZ = 1 }],
        };
        var read = JsonSerializer.Deserialize<GameManager.ServerMessage>(JsonSerializer.Serialize(sent, GameWire.Default.ServerMessage), WireJson.Options)!;

        Assert.Equal(("state", 0, 42L), (read.type, read.playerId, read.snapshotSequence));
        var p = Assert.Single(read.players!);
        Assert.Equal((7, "小岛", "1,2", 3, 1.5f, -2f, true, 1, 4, true, 3f, 1f),
            (p.id, p.name, p.appearance, p.moveSequence, p.x, p.vz, p.grounded, p.jump, p.relax, p.hasSavedPose, p.cameraY, p.forwardZ));
    }

    [Fact]
    public void A_server_state_writes_each_float_only_as_long_as_the_game_needs_and_the_client_reads_it()
    {
        // Positions and directions keep three decimals (12.345678 becomes 12.346), velocities two
        // (5.996 becomes 6, -9.8123 becomes -9.81). The tiny negative Z must come out as 0,
        // without a minus sign.
        var sent = new ServerMessage
        {
            Type = "state", SnapshotSequence = 9,
            Players = [new PlayerData { Id = 3, X = 12.345678f, Y = 1.0799999f, Z = -0.0001f, Vx = 5.996f, Vy = -9.8123f, CameraX = -30.0004f, ForwardX = 0.70710677f, ForwardZ = -0.70710677f }],
        };
        var text = JsonSerializer.Serialize(sent, GameWire.Default.ServerMessage);

        // The comma or brace after a number matters: it proves that no further digits follow.
        Assert.Contains("\"x\":12.346,\"y\":1.08,\"z\":0,\"vx\":6,\"vy\":-9.81,\"vz\":0,", text);
        Assert.Contains("\"cameraX\":-30,", text);
        Assert.Contains("\"forwardX\":0.707,\"forwardY\":0,\"forwardZ\":-0.707}", text);
        var p = Assert.Single(JsonSerializer.Deserialize<GameManager.ServerMessage>(text, WireJson.Options)!.players!);
        // Exact equality holds because parsing the short text gives the same float as the literal
        // here.
        Assert.Equal((12.346f, 1.08f, 0f, 6f, -9.81f, -30f, 0.707f, -0.707f), (p.x, p.y, p.z, p.vx, p.vy, p.cameraX, p.forwardX, p.forwardZ));
    }

    /// <summary>Every member name in document order, nested ones as "parent.child" (arrays by their elements).</summary>
    private static List<string> MemberPaths(string json)
    {
        var names = new List<string>();
        using var document = JsonDocument.Parse(json);
        Walk(document.RootElement, "", names);
        return names;
    }

    /// <summary>
    /// Adds a member before descending into its value, so {"type":"state","players":[{"id":7}]}
    /// yields type, players, players.id. Plain values end the recursion.
    /// </summary>
    private static void Walk(JsonElement element, string prefix, List<string> names)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    names.Add(prefix + member.Name);
                    Walk(member.Value, prefix + member.Name + ".", names);
                }

                break;
            case JsonValueKind.Array:
                // Elements keep the array's prefix without an index, so two elements would list
                // their paths twice and an empty array adds nothing.
                foreach (var item in element.EnumerateArray())
                    Walk(item, prefix, names);
                break;
        }
    }
}
