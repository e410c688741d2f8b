/*
 * Follows a received message through its cycle: get room, write into it, advance by the bytes
 * written, then detach the joined result. The same assembly is used for two rounds to show that it
 * starts empty again.
 */
namespace Island.Client.Tests.Game;

public sealed class MessageAssemblyTests
{
    [Theory]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 8, 8, 8, 3 })]
    [InlineData(new[] { 8, 0, 1, 8, 8, 8, 8, 8, 8, 8, 8, 2 })]
    public void Chunks_come_out_as_one_message_in_order_and_the_next_starts_empty(int[] chunks)
    {
        using var assembly = new MessageAssembly(8);
        for (var round = 0; round < 2; round++)
        {
            var expected = new List<byte>();
            foreach (var size in chunks)
            {
                var room = assembly.GetReceiveMemory(8);
                Assert.Equal(8, room.Length);
                // Adding the round makes the second message differ from the first, so leftover
                // bytes would be noticed.
                for (var i = 0; i < size; i++)
                    room.Span[i] = (byte)(expected.Count + i + round);
                expected.AddRange(room.Span[..size].ToArray());
                assembly.Advance(size);
            }
            // The caller now owns the array and returns it to the pool. It may be longer than the
            // message, so only the first length bytes count.
            var bytes = assembly.Detach(out var length);
            Assert.Equal(expected, bytes.AsSpan(0, length).ToArray());
            Assert.Equal(0, assembly.Length);
            System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    [Fact]
    public void Counting_more_than_was_given_out_is_refused()
    {
        using var assembly = new MessageAssembly(8);
        var room = assembly.GetReceiveMemory(8);
        // Pooled arrays can be larger than requested, so 4096 is added to go well past the real
        // room.
        Assert.Throws<ArgumentOutOfRangeException>(() => assembly.Advance(room.Length + assembly.Length + 4096));
    }
}
