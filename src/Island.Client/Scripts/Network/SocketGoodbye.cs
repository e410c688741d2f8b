using System.Net.WebSockets;

namespace Island.Client;

internal static class SocketGoodbye
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    /// <summary>Sends a normal close ("Client quit") when the socket is open, taking the send lock so it does not
    /// cut into a message being sent; waits at most two seconds for both and never throws, since the connection
    /// is dropped afterwards either way.</summary>
    public static async Task SayAsync(WebSocket? socket, SemaphoreSlim sendLock)
    {
        if (socket is not { State: WebSocketState.Open })
            return;
        using var bound = new CancellationTokenSource(Bound);
        try
        {
            await sendLock.WaitAsync(bound.Token);
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Client quit", bound.Token);
            }
            finally
            {
                sendLock.Release();
            }
        }
        catch
        {
            // A failed close changes nothing.
        }
    }
}
