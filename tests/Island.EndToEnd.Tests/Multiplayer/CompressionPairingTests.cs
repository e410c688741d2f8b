/*
 * Connects a client world to a scripted server, once with compression agreed and once without,
 * checks the handshake, then sends two player lists and waits for the client's count to match
 * each.
 */
namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>The game client asks for permessage-deflate; against a server that agrees and one that does not, a large
/// state arrives whole and is applied.</summary>
public sealed class CompressionPairingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_client_asks_for_deflate_and_plays_with_a_server_that_agrees_or_not(bool serverCompresses)
    {
        var root = Path.Combine(Path.GetTempPath(), "island-e2e-deflate-" + Guid.NewGuid().ToString("N"));
        var server = ScriptedGameServer.Start(serverCompresses);
        try
        {
            using var world = new ScriptedWorld(server, root);
            var connection = world.Join(1);

            Assert.Contains("permessage-deflate", connection.OfferedExtensions);
            Assert.Equal(serverCompresses, connection.AgreedExtensions.Contains("permessage-deflate"));
            var players = Enumerable.Range(1, 300).Select(id => ScriptedWorld.Player(id, id * 0.5f, 3f)).ToArray();
            connection.Send(ScriptedWorld.Message("state", 2, 0, players));
            world.WaitFor(() => world.Manager.ListedPlayerCount == 300, "the state");
            // Resends only the first 120 players, so the count must fall from 300 to 120; a client
            // that merely added players, or failed on a second message, would time out.
            connection.Send(ScriptedWorld.Message("state", 3, 0, players[..120]));
            world.WaitFor(() => world.Manager.ListedPlayerCount == 120, "the next state");
            Assert.Empty(world.Log.OfLevel(Island.Engine.LogLevel.Exception));
        }
        finally
        {
            // The world's using scope ends with the try block, so the client is disposed before
            // its server and folder go.
            await server.DisposeAsync();
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }
}
