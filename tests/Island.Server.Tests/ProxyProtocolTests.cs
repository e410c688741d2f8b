/*
 * Checks how PROXY version 2 headers are parsed and what a running node makes of them. The parser
 * rows are built by Header and passed to ProxyProtocol.TryParse once for each place the bytes can
 * be cut in two. The node tests go through Client, which writes the header in plain bytes on a
 * real socket before TLS begins. They share one BalancedNode, and with it the request counts it
 * keeps per address, so a test that logs in has to claim addresses whose allowance it can account
 * for.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using Island.Server.Hosting;
using Island.Server.Tests.Support;

namespace Island.Server.Tests;

/// <summary>A node behind a TLS-passthrough balancer takes each client's address from the balancer's PROXY v2 header.</summary>
public sealed class ProxyProtocolTests(ProxyProtocolTests.BalancedNode node) : IClassFixture<ProxyProtocolTests.BalancedNode>
{
    /// <summary>A node that trusts headers from 127.0.0.1 only, with a small login limit to count against.</summary>
    public sealed class BalancedNode : ServerFixture
    {
        /// <summary>
        /// The settings and the assertions both read this, so the expected number of admitted
        /// logins follows the configured limit.
        /// </summary>
        public const int LoginLimit = 3;

        protected override ServerSettings CreateSettings()
        {
            // Only three values are carried over from TestSettings; the rest of the new object
            // starts from the defaults, so another test setting takes effect here only if it is
            // copied too.
            var settings = TestSettings(DataFolder, Clock);
            return new ServerSettings
            {
                DataFolder = settings.DataFolder,
                TimeProvider = settings.TimeProvider,
                PasswordIterations = settings.PasswordIterations,
                AllowWeakPasswordHashingForTests = true,
                ConsoleLogging = false,
                LoginRequestsPerMinute = LoginLimit,
                ProxyProtocolFrom = "127.0.0.1",
            };
        }
    }

    /// <summary>
    /// Supplies just the destination address of IPv4 headers. Its port is not read: Header writes
    /// 443 itself as the bytes 0x01 0xBB.
    /// </summary>
    private static readonly IPEndPoint Node = new(IPAddress.Loopback, 443);

    /// <summary>A version 2 header as a balancer writes it; the arguments spoil it for the error cases.</summary>
    private static byte[] Header(IPEndPoint? client, byte versionCommand = 0x21, byte? familyProtocol = null, int tlvBytes = 0, int? length = null)
    {
        var body = new List<byte>();
        if (client is not null)
        {
            // Both addresses must have the same width. An IPv4 client in IPv6 form counts as IPv6
            // here, so its body takes 16 + 16 + 4 = 36 bytes, against 4 + 4 + 4 = 12 for plain
            // IPv4.
            var destination = client.AddressFamily == AddressFamily.InterNetwork ? Node.Address : IPAddress.IPv6Loopback;
            body.AddRange(client.Address.GetAddressBytes());
            body.AddRange(destination.GetAddressBytes());
            // Ports go high byte first: 51000 becomes 0xC7 0x38.
            body.AddRange([(byte)(client.Port >> 8), (byte)client.Port, 0x01, 0xBB]);
        }
        // Filler rather than well-formed TLVs: the second and third bytes, read as a length, would
        // give 0xE1E2. The row using it shows that the bytes are passed over by the declared
        // length: 28 + 9 = 37.
        for (var i = 0; i < tlvBytes; i++)
            body.Add((byte)(0xE0 + i));
        // The high half is the address family and the low half the transport: 0x11 is TCP over
        // IPv4, 0x21 TCP over IPv6, 0x00 unspecified. An override changes this byte alone and
        // leaves the body as it was.
        var family = familyProtocol ?? (client is null ? (byte)0x00 : client.AddressFamily == AddressFamily.InterNetwork ? (byte)0x11 : (byte)0x21);
        var header = new List<byte>(ProxyProtocol.Signature.ToArray()) { versionCommand, family };
        // The length field counts what follows the 16 fixed bytes. Overriding it leaves the body
        // alone, so 11 claims one byte less than the 12 of an IPv4 body, and 600 is written as
        // 0x02 0x58.
        var declared = length ?? body.Count;
        header.AddRange([(byte)(declared >> 8), (byte)declared]);
        header.AddRange(body);
        return [.. header];
    }

    private static readonly IPEndPoint V4Client = new(IPAddress.Parse("203.0.113.7"), 51000);
    private static readonly IPEndPoint V6Client = new(IPAddress.Parse("2001:db8::7"), 40001);

    /// <summary>
    /// Columns are the case name, the bytes, the outcome's enum name, the client address read from
    /// the header (null when the peer's own address stays) and the header's full length. The last
    /// two are compared for "Parsed" rows only; elsewhere null and 0 merely fill the columns.
    /// </summary>
    public static TheoryData<string, byte[], string, string?, int> Headers => new()
    {
        { "IPv4 client", Header(V4Client), "Parsed", "203.0.113.7:51000", 28 },
        { "IPv6 client", Header(V6Client), "Parsed", "[2001:db8::7]:40001", 52 },
        { "IPv4 client in IPv6 form", Header(new IPEndPoint(IPAddress.Parse("::ffff:203.0.113.7"), 51000)), "Parsed", "203.0.113.7:51000", 52 },
        { "LOCAL keeps the peer", Header(null, versionCommand: 0x20), "Parsed", null, 16 },
        { "LOCAL with addresses keeps the peer", Header(V4Client, versionCommand: 0x20), "Parsed", null, 28 },
        { "TLVs are skipped", Header(V4Client, tlvBytes: 9), "Parsed", "203.0.113.7:51000", 37 },
        { "TLS ClientHello", [0x16, 0x03, 0x01, 0x02, 0x00, 0x01, 0x00, 0x01, 0xFC, 0x03, 0x03, 0x11, 0x22, 0x33, 0x44, 0x55], "NotProxy", null, 0 },
        { "wrong last signature byte", [.. ProxyProtocol.Signature[..11], 0x0B, 0x21, 0x11, 0x00, 0x0C], "NotProxy", null, 0 },
        { "version 1 text header", "PROXY TCP4 203.0.113.7 127.0.0.1 51000 443\r\n"u8.ToArray(), "NotProxy", null, 0 },
        { "wrong version", Header(V4Client, versionCommand: 0x11), "Invalid", null, 0 },
        { "unknown command", Header(V4Client, versionCommand: 0x22), "Invalid", null, 0 },
        { "UDP", Header(V4Client, familyProtocol: 0x12), "Invalid", null, 0 },
        { "Unix socket", Header(V4Client, familyProtocol: 0x31), "Invalid", null, 0 },
        { "length shorter than the addresses", Header(V4Client, length: 11), "Invalid", null, 0 },
        { "oversized length", Header(V4Client, length: 600), "Invalid", null, 0 },
        { "truncated addresses", Header(V4Client)[..20], "NeedMore", null, 0 },
        { "truncated signature", ProxyProtocol.Signature[..5].ToArray(), "NeedMore", null, 0 },
        { "nothing yet", [], "NeedMore", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Headers_are_read_whatever_way_the_bytes_arrive_in_segments(string name, byte[] bytes, string outcomeName, string? client, int length)
    {
        // NeedMore rows get no extra bytes, because those would alter the case: five signature
        // bytes followed by 0x16 no longer begin a signature.
        var expected = Enum.Parse<ProxyProtocol.Outcome>(outcomeName);
        // Bytes that follow the header (the ClientHello) must not change the answer.
        byte[] input = expected == ProxyProtocol.Outcome.NeedMore ? bytes : [.. bytes, 0x16, 0x03, 0x01];
        // Cuts at 0 and at the end give one segment; those between put the boundary inside the
        // signature, the length field and the addresses in turn. A 28-byte header with 3 bytes
        // after it runs 32 times.
        for (var split = 0; split <= input.Length; split++)
        {
            var outcome = ProxyProtocol.TryParse(Split(input, split), out var header);
            Assert.True(expected == outcome, $"{name}, split at {split}: {outcome}");
            // Length must cover the header alone, 28 and not 31 for the plain IPv4 row, despite
            // the bytes appended above.
            if (outcome == ProxyProtocol.Outcome.Parsed)
                Assert.Equal((client, length), (header.Source?.ToString(), header.Length));
        }
    }

    [Fact]
    public async Task Each_claimed_client_address_has_its_own_request_limit()
    {
        // Counts the requests that the limiter let through: a failed login still counts, since
        // only 429 is left out.
        async Task<int> LoginsAllowed(HttpClient client, int tries)
        {
            var allowed = 0;
            for (var i = 0; i < tries; i++)
            {
                using var response = await client.PostAsync("/auth/login",
                    new StringContent($"{{\"login\":\"{ServerFixture.UniqueName()}\",\"password\":\"secret123\"}}", System.Text.Encoding.UTF8, "application/json"));
                // Unknown names, so the per-login lock after wrong passwords never comes into it.
                if (response.StatusCode != HttpStatusCode.TooManyRequests)
                    allowed++;
            }
            return allowed;
        }

        // Four tries, three admitted. The refused fourth also shows that the allowance of this
        // address is used up, which the next block builds on.
        using (var first = Client(Header(V4Client)))
            Assert.Equal(BalancedNode.LoginLimit, await LoginsAllowed(first, BalancedNode.LoginLimit + 1));
        // Another connection claiming the same client shares its count; other clients, and the balancer itself
        // on a direct connection, have their own.
        using (var again = Client(Header(new IPEndPoint(V4Client.Address, 51001))))
            Assert.Equal(0, await LoginsAllowed(again, 1));
        // Same port as the first client and a different address, so being admitted shows that the
        // address decides.
        using (var neighbour = Client(Header(new IPEndPoint(IPAddress.Parse("203.0.113.8"), 51000))))
            Assert.Equal(1, await LoginsAllowed(neighbour, 1));
        using (var v6 = Client(Header(V6Client)))
            Assert.Equal(1, await LoginsAllowed(v6, 1));
        Assert.Equal(1, await LoginsAllowed(node.Http, 1));
    }

    [Fact]
    public async Task Metrics_answer_loopback_clients_only_even_through_the_balancer()
    {
        using (var remote = Client(Header(new IPEndPoint(IPAddress.Parse("198.51.100.20"), 50000))))
        using (var response = await remote.GetAsync("/metrics"))
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A LOCAL header names no client, so the loopback peer address stays in force and the
        // metrics are served.
        using (var healthCheck = Client(Header(null, versionCommand: 0x20)))
        using (var response = await healthCheck.GetAsync("/metrics"))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using (var direct = await node.Http.GetAsync("/metrics"))
            Assert.Equal(HttpStatusCode.OK, direct.StatusCode);
    }

    /// <summary>
    /// Columns are the case name, the local address to connect from and the header. The first
    /// header is well formed and fails only because of where it comes from; the other two come from
    /// the accepted address and fail by their content.
    /// </summary>
    public static TheoryData<string, string, byte[]> Refused => new()
    {
        // From 127.0.0.2 the header is not read: TLS gets it as garbage, so nobody can claim an address.
        { "untrusted peer", "127.0.0.2", Header(V4Client) },
        { "malformed header from the balancer", "127.0.0.1", Header(V4Client, versionCommand: 0x11) },
        { "oversized header from the balancer", "127.0.0.1", Header(V4Client, length: 600) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Connections_with_an_unusable_header_get_no_answer(string name, string peer, byte[] header)
    {
        using var client = Client(header, IPAddress.Parse(peer));
        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.GetAsync("/health"));
        // A client timeout would surface as a cancellation and fail here, so the node has to drop
        // the connection rather than leave it hanging for 30 seconds.
        Assert.True(error is HttpRequestException or IOException, $"{name}: {error}");
    }

    /// <summary>An HTTPS client whose every connection starts with <paramref name="header"/>, as through the balancer.</summary>
    private HttpClient Client(byte[] header, IPAddress? peer = null)
    {
        // The handler runs TLS over whatever stream ConnectCallback returns, so the header written
        // there reaches the node ahead of the ClientHello.
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = node.Pin.Validate },
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding before connecting fixes the source address that the node sees as its
                    // peer; port 0 lets the system choose a free port.
                    socket.Bind(new IPEndPoint(peer ?? IPAddress.Loopback, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    var stream = new NetworkStream(socket, ownsSocket: true);
                    await stream.WriteAsync(header, cancellationToken);
                    return stream;
                }
                catch
                {
                    // Nobody else owns the socket until the stream is returned, so a failed bind,
                    // connect or header write must release it here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = node.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    private static ReadOnlySequence<byte> Split(byte[] bytes, int at)
    {
        if (at == 0 || at == bytes.Length)
            return new ReadOnlySequence<byte>(bytes);
        var first = new Segment(bytes.AsMemory(0, at), 0);
        var second = first.Append(bytes.AsMemory(at));
        // The end index is an offset within the second segment, not within the whole input.
        return new ReadOnlySequence<byte>(first, 0, second, second.Memory.Length);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex is the number of bytes before a segment, and the sequence works out its
            // length from it: a 31-byte input cut at 5 gives 5 + 26 = 31.
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
