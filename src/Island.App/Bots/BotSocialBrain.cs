namespace Island.App.Bots;

/// <summary>
/// When a bot reaches out to the others of its swarm: a friend request every minute or so, and now and then a trip
/// to a friend's island. (Requests from swarm members are accepted as they come.) Pure logic with its own random
/// sequence, so the walking brain's stays as it was. One thread.
/// </summary>
public sealed class BotSocialBrain
{
    private readonly Random random;
    private float now;
    private float nextRequest;
    private float nextJoin;

    public BotSocialBrain(int seed)
    {
        random = new Random(seed);
        nextRequest = 10f + (float)random.NextDouble() * 40f;
        nextJoin = 60f + (float)random.NextDouble() * 120f;
    }

    /// <summary>Whether to send a friend request and whether to join a friend, this frame.</summary>
    public (bool Befriend, bool JoinFriend) Think(float deltaTime)
    {
        now += deltaTime;
        var befriend = now >= nextRequest;
        if (befriend)
            nextRequest = now + 45f + (float)random.NextDouble() * 60f;
        var join = now >= nextJoin;
        if (join)
            nextJoin = now + 120f + (float)random.NextDouble() * 180f;
        return (befriend, join);
    }

    /// <summary>One of <paramref name="count"/> choices.</summary>
    public int Pick(int count) => random.Next(count);
}
