using System.Globalization;
using System.Text.Json;
using Island.Client;
using Island.Engine;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>
/// How received messages reach the world: the ordering numbers, the "welcome" gate and the player
/// lists, sent one at a time by a scripted server over a real connection.
/// </summary>
public sealed class SnapshotOrderTests() : ScriptedServerTests("island-e2e-order-")
{
    /// <summary>
    /// A script of messages "type sequence players", separated by "|": players are ids joined by
    /// commas, "[]" for an empty list or "-" for no list. The client's own id is 1.
    /// </summary>
    private static IEnumerable<string> Messages(string script)
    {
        foreach (var step in script.Split('|', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var sequence = long.Parse(parts[1], CultureInfo.InvariantCulture);
            var list = parts[2] switch
            {
                "-" => "",
                "[]" => ",\"players\":[]",
                var ids => ",\"players\":" + JsonSerializer.Serialize(ids.Split(',')
                    .Select(id => ScriptedWorld.Player(int.Parse(id, CultureInfo.InvariantCulture), 0f, 0f)).ToArray()),
            };
            yield return $"{{\"type\":\"{parts[0]}\",\"playerId\":1,\"snapshotSequence\":{sequence}{list}}}";
        }
    }

    [Theory]
    // A positive number not above the greatest applied drops the whole message.
    [InlineData("welcome 5 1,2 | state 5 1,3 | state 4 1,4", "1,2", true)]
    // A greater one is applied.
    [InlineData("welcome 5 1,2 | state 6 1,3", "1,3", true)]
    // 0 is unordered: applied, and the bar stays where it was.
    [InlineData("welcome 5 1,2 | state 0 1,3 | state 4 1,4", "1,3", true)]
    // A state before "welcome" is ignored but its number counts, so an equal "welcome" is stale and sets no id.
    [InlineData("state 9 1,2 | welcome 9 1,2", "", false)]
    [InlineData("state 9 1,2 | welcome 10 1", "1", true)]
    // No list changes nothing; an empty list removes everyone, the own character too.
    [InlineData("welcome 1 1,2 | state 2 -", "1,2", true)]
    [InlineData("welcome 1 1,2 | state 2 []", "", false)]
    public void Received_messages_are_applied_by_their_ordering_numbers(string script, string expectedIds, bool localReady)
    {
        using var world = new ScriptedWorld(server, root);
        world.Manager.SetAuthenticatedSession(ScriptedWorld.Token, "测试员");
        world.Manager.Connect();
        var connection = world.AwaitConnection();

        foreach (var json in Messages(script))
        {
            // One message at a time: it waits in the queue for one frame, and that frame applies it.
            connection.Send(json);
            world.WaitFor(() => world.Manager.QueuedMessageCount > 0, "the message to arrive");
            world.Host.Step();
            Assert.Equal(0, world.Manager.QueuedMessageCount);
        }

        var ids = world.Manager.GetComponentsInChildren<PlayerController>(includeInactive: true)
            .Select(p => int.Parse(p.SceneObject.Name["Player_".Length..], CultureInfo.InvariantCulture)).Order();
        Assert.Equal(expectedIds, string.Join(",", ids));
        Assert.Equal(localReady, world.Manager.IsLocalPlayerReady);
        // Without its character the camera has nothing alive to follow.
        Assert.Equal(localReady, world.Manager.gameCamera!.Target.IsAlive());
    }
}
