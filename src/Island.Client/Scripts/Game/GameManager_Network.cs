using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Island.Engine;

namespace Island.Client;

public sealed partial class GameManager
{
    private const int ReceiveBufferSize = 8192;

    /// <summary>Messages up to this size are read and applied whole in the frame that takes them.</summary>
    internal int wholeReadBytes = 256 * 1024;

    /// <summary>Time a frame may spend reading a bigger message (at least <see cref="MinRecordsPerSlice"/> records).</summary>
    internal double readSliceSeconds = 0.004;

    internal const int MinRecordsPerSlice = 32;

    // The big message being read across frames; it belongs to the current connection.
    private IncomingServerMessage? partialMessage;

    /// <summary>A message is being read across frames.</summary>
    internal bool IsReadingMessage => partialMessage is not null;

    /// <summary>Queues a message for the next pump as the current connection's receive loop would (in a pooled buffer).</summary>
    internal void QueueReceived(ReadOnlySpan<byte> utf8)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(Math.Max(1, utf8.Length));
        utf8.CopyTo(bytes);
        incomingMessages.Enqueue(new IncomingServerMessage(Volatile.Read(ref connectionGeneration), bytes, utf8.Length));
    }

    private readonly ArrayBufferWriter<byte> sendBuffer = new(1024);
    private Utf8JsonWriter? sendWriter;

    private Utf8JsonWriter SendWriter => sendWriter ??= new Utf8JsonWriter(sendBuffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder });

    /// <summary>Asks for permessage-deflate: a state message of a full world shrinks about six times. The server
    /// compresses each message on its own (no context takeover), so it can send every player the same bytes; a server
    /// that declines sends plain text as before.</summary>
    internal static void OfferCompression(ClientWebSocketOptions options) =>
        options.DangerousDeflateOptions = new WebSocketDeflateOptions { ServerContextTakeover = false };

    private async Task ConnectAsync()
    {
        if (shuttingDown || applicationPaused)
            return;
        if (string.IsNullOrWhiteSpace(accessToken) || connecting || socket is { State: WebSocketState.Open })
            return;

        connecting = true;
        var network = ClientNetwork.Current;
        var host = network.ServerDomain;
        var address = network.SocketAddress("/game");
        try
        {
            Volatile.Write(ref connectionEnded, false);
            if (string.IsNullOrWhiteSpace(host))
                throw new InvalidOperationException("请先在 Inspector 中填写 HTTPS 服务器域名。");

            DisposeConnection();
            var generation = Volatile.Read(ref connectionGeneration);
            var attemptLifetime = new CancellationTokenSource();
            var attemptSocket = new ClientWebSocket();
            lifetime = attemptLifetime;
            socket = attemptSocket;
            Volatile.Write(ref sentOnConnection, 0);

            if (string.IsNullOrWhiteSpace(accessToken))
                throw new InvalidOperationException("请先登录账号。");

            attemptSocket.Options.SetRequestHeader("Authorization", "Bearer " + accessToken);
            attemptSocket.Options.RemoteCertificateValidationCallback = network.ValidateServerCertificate;
            OfferCompression(attemptSocket.Options);
            await attemptSocket.ConnectAsync(new Uri(address), attemptLifetime.Token);

            if (socket != attemptSocket || applicationPaused || shuttingDown)
                return;

            reconnectAttempt = 0;
            nextReconnectAt = 0f;
            await SendAsync(new ClientMessage { type = "join", name = playerName });
            _ = ReceiveLoopAsync(attemptSocket, generation, attemptLifetime.Token);
        }
        catch (Exception e)
        {
            // The whole exception once per run of failures; after that one line per attempt, since a
            // server that is down fails the same way every few seconds for as long as it stays down.
            var attempt = reconnectAttempt + 1;
            DisposeConnection();
            var delay = ScheduleReconnect();
            var target = "连接服务器失败，目标地址: " + address;
            if (attempt == 1)
                Log.Error(target, this);
            else
                Log.Error(target + " (attempt " + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + (delay is { } d ? ", next in " + d.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s" : ", no retry")
                    + "): " + Describe(e), this);
            if (network.TryTakeCertificateRejection(out var rejection))
                Log.Warning(rejection.Describe(host), this);
            if (attempt == 1)
                Log.Exception(e, this);
        }
        finally
        {
            connecting = false;
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket activeSocket, int activeConnectionGeneration, CancellationToken cancellationToken)
    {
        using var assembly = new MessageAssembly(ReceiveBufferSize);
        var log = EngineContext.Current.Log;
        try
        {
            while (activeSocket.State == WebSocketState.Open && !cancellationToken.IsCancellationRequested)
            {
                var result = await activeSocket.ReceiveAsync(assembly.GetReceiveMemory(ReceiveBufferSize), cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Volatile.Write(ref lastCloseStatus, (int)(activeSocket.CloseStatus ?? 0));
                    break;
                }
                if (assembly.Length + result.Count > maxIncomingMessageBytes)
                {
                    log.Warning($"服务器消息过大: a message of more than {maxIncomingMessageBytes} bytes arrived; closing the connection with 1009.", this);
                    await CloseTooBigAsync(activeSocket, cancellationToken);
                    break;
                }
                assembly.Advance(result.Count);
                if (!result.EndOfMessage)
                    continue;
                var bytes = assembly.Detach(out var length);
                incomingMessages.Enqueue(new IncomingServerMessage(activeConnectionGeneration, bytes, length));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (!cancellationToken.IsCancellationRequested)
        {
            log.Warning("服务器连接中断: " + e.Message, this);
        }
        catch
        {
            // Cancelled while the socket was being torn down: silent, like a cancellation.
        }
        finally
        {
            if (socket == activeSocket)
                Volatile.Write(ref connectionEnded, true);
        }
    }

    /// <summary>Tells the server why the connection ends; the receive loop then ends it like any other loss.</summary>
    private async Task CloseTooBigAsync(ClientWebSocket activeSocket, CancellationToken cancellationToken)
    {
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bound.CancelAfter(TimeSpan.FromSeconds(2));
        var acquired = false;
        try
        {
            await sendLock.WaitAsync(bound.Token);
            acquired = true;
            await activeSocket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", bound.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The connection is dropped either way.
        }
        finally
        {
            if (acquired)
                sendLock.Release();
        }
    }

    private Task SendAsync(ClientMessage message)
    {
        var activeSocket = socket;
        var activeLifetime = lifetime;
        if (activeSocket is null || activeLifetime is null || activeSocket.State != WebSocketState.Open)
            return Task.CompletedTask;
        // Serialised now, so the message reflects the state at the time of the call; the bytes wait
        // for their turn in a pooled buffer that goes back when the send is over.
        var (bytes, length) = SerializeMessagePooled(message);
        Interlocked.Increment(ref sendsInFlight);
        return SendBytesAsync(activeSocket, activeLifetime, bytes, length);
    }

    /// <summary>Messages handed to the connection whose send has not finished yet.</summary>
    internal int SendsInFlight => Volatile.Read(ref sendsInFlight);

    /// <summary>Messages sent in full on the current connection (the join included).</summary>
    internal int SentOnConnection => Volatile.Read(ref sentOnConnection);

    private async Task SendBytesAsync(ClientWebSocket activeSocket, CancellationTokenSource activeLifetime, byte[] bytes, int length)
    {
        var acquired = false;
        try
        {
            var token = activeLifetime.Token;
            await sendLock.WaitAsync(token);
            acquired = true;
            await activeSocket.SendAsync(bytes.AsMemory(0, length), WebSocketMessageType.Text, true, token);
            if (activeSocket == socket)
                Interlocked.Increment(ref sentOnConnection);
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
            // The connection was disposed under the send: the same as a cancellation.
        }
        catch (Exception e)
        {
            Log.Warning("发送消息失败: " + e.Message, this);
        }
        finally
        {
            if (acquired)
                sendLock.Release();
            ArrayPool<byte>.Shared.Return(bytes);
            Interlocked.Decrement(ref sendsInFlight);
        }
    }

    /// <summary>The message's JSON (the same bytes as <see cref="SerializeMessage"/>) in a buffer rented from the shared pool.</summary>
    internal (byte[] Bytes, int Length) SerializeMessagePooled(ClientMessage message)
    {
        sendBuffer.ResetWrittenCount();
        SendWriter.Reset(sendBuffer);
        JsonSerializer.Serialize(SendWriter, message, WireJson.Options);
        var written = sendBuffer.WrittenSpan;
        var bytes = ArrayPool<byte>.Shared.Rent(written.Length);
        written.CopyTo(bytes);
        return (bytes, written.Length);
    }

    private void PumpNetworkMessages()
    {
        var generation = Volatile.Read(ref connectionGeneration);
        var stopAt = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(readSliceSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            if (partialMessage is not { } message)
            {
                if (!incomingMessages.TryDequeue(out message))
                    break;
                if (message.ConnectionGeneration != generation)
                {
                    message.Release();
                    continue;
                }
                if (message.Utf8.Length <= wholeReadBytes)
                {
                    try
                    {
                        ApplyServerMessage(message.Utf8.Span);
                    }
                    finally
                    {
                        message.Release();
                    }
                    continue;
                }
                if (IsSuperseded(message, generation))
                {
                    message.Release();
                    continue;
                }
                messageReader.Begin();
                partialMessage = message;
            }
            // A big message is read in slices, one per frame, and applied whole once read; the messages
            // behind it wait, so every message is still applied in the order it came.
            ReadProgress progress;
            try
            {
                progress = messageReader.Continue(message.Utf8.Span, isFinalBlock: true, MinRecordsPerSlice, stopAt);
            }
            catch
            {
                DropPartialMessage();
                throw;
            }
            if (progress != ReadProgress.Done)
                break;
            partialMessage = null;
            try
            {
                ApplyReadMessage();
            }
            finally
            {
                message.Release();
            }
        }
        CreatePendingPlayerViews();

        if (Volatile.Read(ref connectionEnded))
        {
            Volatile.Write(ref connectionEnded, false);
            var closeStatus = Interlocked.Exchange(ref lastCloseStatus, 0);
            localPlayerId = 0;
            ClearPlayerViews();
            DisposeConnection();
            if (closeStatus == SessionEndedCloseStatus)
                EndRevokedSession();
            else if (closeStatus == ReplacedCloseStatus)
                replacedElsewhere = true;
            else
                ScheduleReconnect();
        }
    }

    /// <summary>
    /// The server ended the session this connection was opened with (sign-out, password reset, expiry):
    /// reconnecting would only be refused, so the player goes back to the login page.
    /// </summary>
    private void EndRevokedSession()
    {
        EngineContext.Current.Log.Warning("The server ended this session (signed out, password reset or expired); back to the login page.", this);
        ClearAuthenticatedSession();
        GameEntry.Instance?.EndRevokedSession();
    }

    private void TryReconnect()
    {
        // Another game of this account took the connection over; taking it back would start a tug of war.
        if (replacedElsewhere)
            return;
        if (shuttingDown || applicationPaused || connecting || string.IsNullOrWhiteSpace(accessToken))
            return;
        if (Time.RealtimeSinceStartup < nextReconnectAt)
            return;
        // Only once the last connection is gone: a socket that is closing but whose receive loop has
        // not yet reported the end would otherwise be replaced before the world is cleared, and the
        // loop of a replaced socket never reports.
        if (socket is null)
            _ = ConnectAsync();
    }

    /// <returns>The delay in real seconds, or null when no reconnect follows.</returns>
    private float? ScheduleReconnect()
    {
        if (shuttingDown || applicationPaused || string.IsNullOrWhiteSpace(accessToken))
            return null;
        var delay = ReconnectBackoff.Delay(reconnectAttempt);
        reconnectAttempt++;
        nextReconnectAt = Time.RealtimeSinceStartup + delay;
        return delay;
    }

    /// <summary>An error's message with the cause beneath it where that says more ("Connection refused").</summary>
    private static string Describe(Exception e)
    {
        var cause = e.GetBaseException();
        return cause == e || cause.Message == e.Message ? e.Message : e.Message + " (" + cause.Message + ")";
    }

    /// <summary>
    /// Whether a big message that has not been started can be passed over for the one waiting behind
    /// it, so that reading never falls further and further behind a server that sends faster than big
    /// states can be read. Only where applying both would end as applying the later one: both are
    /// states (not "welcome") with a list and a number given before it, the later one would be accepted
    /// after the earlier, and the greatest applied number ends the same.
    /// </summary>
    private bool IsSuperseded(IncomingServerMessage message, int generation)
    {
        if (!incomingMessages.TryPeek(out var next) || next.ConnectionGeneration != generation)
            return false;
        if (!ServerMessageReader.TryPeekState(message.Utf8.Span, out var sequence)
            || !ServerMessageReader.TryPeekState(next.Utf8.Span, out var nextSequence))
            return false;
        return Supersedes(sequence, nextSequence, lastAppliedSnapshotSequence);
    }

    /// <summary>Applying the later alone leaves the world and the greatest applied number as applying both would.</summary>
    internal static bool Supersedes(long sequence, long nextSequence, long lastApplied)
    {
        var afterFirst = lastApplied;
        AcceptSnapshot(sequence, ref afterFirst);
        if (nextSequence <= 0)
            return afterFirst == lastApplied;
        return nextSequence > afterFirst;
    }

    /// <summary>Gives up the message being read in slices (its connection is gone, or it was unreadable).</summary>
    private void DropPartialMessage()
    {
        if (partialMessage is { } message)
        {
            partialMessage = null;
            message.Release();
        }
    }

    private void DisposeConnection()
    {
        Interlocked.Increment(ref connectionGeneration);
        DropPartialMessage();
        lifetime?.Cancel();
        socket?.Dispose();
        socket = null;
        lifetime?.Dispose();
        lifetime = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            applicationPaused = true;
            Volatile.Write(ref connectionEnded, false);
            localPlayerId = 0;
            ClearPlayerViews();
            DisposeConnection();
            return;
        }
        applicationPaused = false;
        reconnectAttempt = 0;
        nextReconnectAt = 0f;
        _ = ConnectAsync();
    }

    /// <summary>
    /// Closes an open connection with 1000 "Client quit". The close frame goes out before the
    /// connection is cancelled: cancelling a pending receive aborts the socket, after which no
    /// close could be sent at all.
    /// </summary>
    private async Task ShutdownAsync()
    {
        shuttingDown = true;
        localPlayerId = 0;
        ClearPlayerViews();
        var activeLifetime = lifetime;
        if (activeLifetime is null)
            return;
        try
        {
            await SocketGoodbye.SayAsync(socket, sendLock);
        }
        finally
        {
            if (lifetime == activeLifetime)
            {
                activeLifetime.Cancel();
                DisposeConnection();
            }
        }
    }

    /// <summary>
    /// Leaves the world and joins again at once, for a player going to a friend's instance: the server has been told
    /// where the next join goes. The old connection says goodbye first, so the server lets its player go at once.
    /// </summary>
    internal async Task RejoinAsync()
    {
        if (connecting || shuttingDown || socket is null)
            return;
        var activeLifetime = lifetime;
        localPlayerId = 0;
        ClearPlayerViews();
        try
        {
            await SocketGoodbye.SayAsync(socket, sendLock);
        }
        finally
        {
            if (lifetime == activeLifetime)
            {
                Volatile.Write(ref connectionEnded, false);
                DisposeConnection();
                reconnectAttempt = 0;
                nextReconnectAt = 0f;
                _ = ConnectAsync();
            }
        }
    }
}
