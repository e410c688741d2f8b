/*
 * Joins the frames of a WebSocket message into one byte array, reading in a loop until a frame is
 * marked as the message's end.
 */
using System.Net.WebSockets;

namespace Island.Server.Tests.Support;

internal static class WebSocketMessages
{
    /// <summary>The next whole message's bytes, or null once the socket closes.</summary>
    public static async Task<byte[]?> ReceiveAsync(WebSocket socket, CancellationToken cancellationToken)
    {
        var buffer = new byte[8192];
        using var assembled = new MemoryStream();
        while (true)
        {
            // After this side has sent its close, data can still arrive until the peer's close
            // frame, so CloseSent keeps reading.
            if (socket.State is not (WebSocketState.Open or WebSocketState.CloseSent))
                return null;
            var result = await socket.ReceiveAsync(buffer, cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            assembled.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return assembled.ToArray();
        }
    }
}
