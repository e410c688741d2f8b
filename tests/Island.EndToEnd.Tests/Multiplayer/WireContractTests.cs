/*
 * Checks the JSON contract between client and server in two ways. The theory serialises default
 * messages on both sides and compares their member names, which MemberPaths collects by parsing
 * the text and letting Walk flatten it. That comparison ignores values, so the fact covers them by
 * writing a filled server state with the server's serializer and reading it with the client's.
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
    /// The labels pick the arm of the switch below. Only the first is matched by name, so a further
    /// label would land in the server message arm unless it gets its own.
    /// </summary>
    public static TheoryData<string> Messages => ["client message", "server message"];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Both_sides_write_the_same_members_in_the_same_order(string which)
    {
        // The server message carries one default player on both sides, because a missing or empty
        // list would yield no "players.…" paths and leave the nested names uncompared.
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
        // Two empty lists would compare equal, so the client's must hold something first.
        Assert.NotEmpty(clientNames);
        Assert.Equal(clientNames, MemberPaths(server));
    }

    [Fact]
    public void A_server_state_reads_back_whole_on_the_client()
    {
        // Nearly all values differ from their type's default, so a member lost or renamed on the
        // way reads back as 0, null or false and fails the comparison.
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

    /// <summary>Every member name in document order, nested ones as "parent.child" (arrays by their elements).</summary>
    private static List<string> MemberPaths(string json)
    {
        var names = new List<string>();
        using var document = JsonDocument.Parse(json);
        Walk(document.RootElement, "", names);
        return names;
    }

    /// <summary>
    /// Adds names depth first, each parent before its children: {"players":[{"id":7}]} gives
    /// "players", then "players.id". Plain values match no case and end the recursion.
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
                // Elements keep the array's own prefix without an index, so a list of two players
                // would name their members twice.
                foreach (var item in element.EnumerateArray())
                    Walk(item, prefix, names);
                break;
        }
    }
}
