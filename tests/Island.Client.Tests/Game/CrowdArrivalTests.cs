/*
 * Feeds JSON state messages to a loaded game manager and checks which characters exist once none
 * are waiting to be made. Player and State build the messages, StepUntilMade runs frames until the
 * queue is empty, and View looks a character up by its object name. Each test sends a second
 * message or ends the session while characters from the first are still waiting.
 */
using System.Numerics;
using System.Text.Json;
using Island.Engine;

namespace Island.Client.Tests.Game;

/// <summary>A crowd arriving in one state: made over the next frames from each player's latest record.</summary>
public sealed class CrowdArrivalTests : LoadedWorldTests
{
    /// <summary>
    /// The serializer writes values declared as object by their runtime type, so these property
    /// names become the JSON keys.
    /// </summary>
    private static object Player(int id, float x, string name) => new { id, name, appearance = "", x, y = 2f, z = 0f };

    private static string State(string type, params object[] players) =>
        JsonSerializer.Serialize(new { type, playerId = 1, players });

    /// <summary>
    /// Gives null both for a character never made and for one already destroyed.
    /// </summary>
    private PlayerController? View(int id) =>
        manager.SceneObject.Transform.Find("Player_" + id)?.SceneObject.GetComponent<PlayerController>() is { } v && v.IsAlive() ? v : null;

    /// <summary>
    /// The limit of 1000 frames makes a queue that never empties fail the assertion and not hang
    /// the test.
    /// </summary>
    private void StepUntilMade()
    {
        for (var i = 0; i < 1000 && manager.PendingViewCount > 0; i++)
            engine.Host.Step();
        engine.Host.Step();
        Assert.Equal(0, manager.PendingViewCount);
    }

    [Fact]
    public void Each_character_is_made_once_from_its_latest_record_and_players_gone_meanwhile_never_appear()
    {
        // The own player and the first few others appear in the frame that lists them.
        manager.ApplyServerMessage(State("welcome", [Player(1, 0f, "me"), .. Enumerable.Range(2, 60).Select(id => Player(id, id, "p" + id))]));
        engine.Host.Step();
        Assert.True(manager.IsLocalPlayerReady);
        Assert.True(manager.PlayerViewCount >= 1 + GameManager.MinViewsPerFrame);

        // Before all are made: player 61 leaves, every other gets a new name and place.
        manager.ApplyServerMessage(State("state", [Player(1, 0f, "me"), .. Enumerable.Range(2, 59).Select(id => Player(id, -id, "q" + id))]));
        // Range(2, 59) ends at 60 where the first list ended at 61, so 59 others and the own
        // player remain.
        StepUntilMade();

        Assert.Equal(60, manager.PlayerViewCount);
        Assert.Null(View(61));
        for (var id = 2; id <= 60; id++)
        {
            var view = View(id)!;
            Assert.Equal("q" + id, view.PlayerName);
            // Player 5, for example, was first listed at x = 5 and must now head for -5.
            Assert.Equal(new Vector3(-id, 2f, 0f), view.TargetPosition);
        }
        // Counting the scene objects themselves would reveal a character made twice, which a count
        // of views kept by id could hide.
        Assert.Equal(60, manager.SceneObject.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Player_", StringComparison.Ordinal) && c.SceneObject.IsAlive()));
    }

    [Fact]
    public void An_empty_list_or_leaving_the_world_drops_the_characters_still_to_be_made()
    {
        manager.ApplyServerMessage(State("welcome", [Player(1, 0f, "me"), .. Enumerable.Range(2, 80).Select(id => Player(id, id, "p" + id))]));
        // Sent without a step in between, so most of the crowd is still waiting when the list
        // becomes empty.
        manager.ApplyServerMessage(State("state"));
        StepUntilMade();
        Assert.Equal(0, manager.PlayerViewCount);

        manager.ApplyServerMessage(State("state", [Player(1, 0f, "me"), .. Enumerable.Range(2, 80).Select(id => Player(id, id, "p" + id))]));
        manager.ClearAuthenticatedSession();
        StepUntilMade();
        Assert.Equal(0, manager.PlayerViewCount);
    }
}
