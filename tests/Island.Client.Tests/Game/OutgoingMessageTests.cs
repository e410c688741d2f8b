/*
 * Checks that a manager's pooled serialisation gives the same bytes as the plain serializer for
 * several kinds of client message.
 */
using System.Buffers;
using Island.Engine;

namespace Island.Client.Tests.Game;

public sealed class OutgoingMessageTests
{
    /// <summary>
    /// The samples cover text that needs escaping or lies outside ASCII, negative, fractional and
    /// very small floats, and messages that leave most fields at their defaults.
    /// </summary>
    public static TheoryData<GameManager.ClientMessage> Messages() =>
    [
        new GameManager.ClientMessage { type = "join", name = "小岛玩家 <&>\"" },
        new GameManager.ClientMessage
        {
            type = "move", moveSequence = 123456, clientTime = 98.765f, x = -1.5e-3f, y = 2.25f, z = 30000.125f,
            vx = 6f, vy = -8.5f, vz = 0.1f, grounded = true, jump = 7,
            cameraX = 1f, cameraY = 4.5f, cameraZ = -7f, forwardX = 0.4472136f, forwardY = -0.3420201f, forwardZ = 0.8265f,
        },
        new GameManager.ClientMessage { type = "appearance", appearance = "-1,9,8,-1,-1,5,-1,-1,-1,3,-1,28,44,18,1,2,-1,-1,-1" },
        new GameManager.ClientMessage { type = "relax", relax = 5 },
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Pooled_serialisation_writes_the_same_bytes_as_the_serializer(GameManager.ClientMessage message)
    {
        using var engine = new TestEngine();
        // Serialising needs no loaded world, so the component is simply added to a bare object.
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        // Twice: the second use of the reused writer must not carry anything over from the first.
        for (var i = 0; i < 2; i++)
        {
            var (bytes, length) = manager.SerializeMessagePooled(message);
            // The rented array may be longer than the message, so only its first length bytes are
            // compared before it goes back to the pool.
            Assert.Equal(GameManager.SerializeMessage(message), bytes.AsSpan(0, length).ToArray());
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }
}
