using System.Net.Http.Headers;
using System.Text;

namespace Island.Client;

/// <summary>
/// Client of the account service: the "/auth" requests and the appearance save beside them (the
/// friends client builds on it too), so no screen builds an address of its own. Every answer becomes
/// an <see cref="ApiResponse{T}"/>; transport failures, time-outs and error statuses are values, never
/// exceptions. Only a body that is not JSON throws. Holds no state besides the base address and the
/// engine's network; one client can serve all pages.
/// </summary>
public sealed class AuthApiClient
{
    private const string GenericError = "网络请求失败，请稍后重试。";

    // The pages show these texts; a body without a usable "error" gets the fixed one.
    private static readonly FailureWording PageWording = new("请求超时，请稍后重试。", DescribeTransport, DescribeStatus, GenericError);

    // The editor only logs its save's failure, in the HTTP client's own words; it has no fixed text.
    private static readonly FailureWording LogWording = new("Request timeout", e => e.Message, DescribeStatusLine, null);

    /// <summary>Carries the device token of <see cref="DeviceTokens"/> to the service and back.</summary>
    public const string DeviceHeader = "X-Island-Device";
    /// <summary>
    /// Needed per request because the network's HttpClient has an infinite time-out of its own.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Scheme and host without a trailing slash, because each path starts with one.
    /// </summary>
    private readonly string baseUrl;
    /// <summary>
    /// Kept instead of its HttpClient: setting a new pin disposes that client, and the next request
    /// then picks up the replacement.
    /// </summary>
    private readonly ClientNetwork network;

    /// <param name="network">the HTTP client and pin to use</param>
    /// <param name="serverDomain">the account service's host[:port]; null: the network's server</param>
    public AuthApiClient(ClientNetwork network, string? serverDomain = null)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        baseUrl = "https://" + (serverDomain ?? network.ServerDomain).Trim().TrimEnd('/');
    }

    public Task<ApiResponse<MessageResponse>> SendRegisterCodeAsync(string email) =>
        PostAsync<MessageResponse>("/auth/register/code", WireJson.Serialize(new EmailRequest { email = email }), null);

    /// <summary>
    /// The name is escaped so that it stays one query value: "a&amp;b" is sent as "a%26b".
    /// </summary>
    public Task<ApiResponse<UsernameAvailabilityResponse>> GetUsernameAvailabilityAsync(string username) =>
        GetAsync<UsernameAvailabilityResponse>("/auth/username-availability?username=" + Uri.EscapeDataString(username ?? string.Empty), null);

    public Task<ApiResponse<LoginResponse>> RegisterAsync(string username, string password, string email, string nickname, string code) =>
        PostAsync<LoginResponse>("/auth/register", WireJson.Serialize(new RegisterRequest
        {
            username = username,
            password = password,
            email = email,
            nickname = nickname,
            code = code,
        }), null, device: null, keepDevice: true);

    public Task<ApiResponse<LoginResponse>> LoginAsync(string login, string password) =>
        PostAsync<LoginResponse>("/auth/login", WireJson.Serialize(new LoginRequest { login = login, password = password }), null,
            device: DeviceTokens.For(login), keepDevice: true);

    public Task<ApiResponse<UserProfileResponse>> GetCurrentUserAsync(string token) =>
        GetAsync<UserProfileResponse>("/auth/me", token);

    /// <summary>
    /// The token in the header identifies the session to end; the body is just an empty JSON
    /// object.
    /// </summary>
    public Task<ApiResponse<MessageResponse>> LogoutAsync(string token) =>
        PostAsync<MessageResponse>("/auth/logout", "{}", token);

    public Task<ApiResponse<MessageResponse>> SendResetCodeAsync(string email) =>
        PostAsync<MessageResponse>("/auth/password-reset/code", WireJson.Serialize(new EmailRequest { email = email }), null,
            device: DeviceTokens.For(email));

    public Task<ApiResponse<MessageResponse>> ResetPasswordAsync(string email, string code, string newPassword) =>
        PostAsync<MessageResponse>("/auth/password-reset", WireJson.Serialize(new ResetPasswordRequest
        {
            email = email,
            code = code,
            newPassword = newPassword,
        }), null);

    /// <summary>
    /// Saves the look of the account of <paramref name="token"/> (POST "/appearance"). The header goes even
    /// for an empty token, and a failure carries the HTTP client's own words, which the editor logs.
    /// </summary>
    public async Task<ApiResponse<MessageResponse>> SaveAppearanceAsync(string token, string appearance)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/appearance");
        SetJsonBody(request, WireJson.Serialize(new AppearanceRequest { appearance = appearance }));
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (token ?? string.Empty));
        return await SendAsync<MessageResponse>(request, LogWording);
    }

    internal async Task<ApiResponse<T>> GetAsync<T>(string path, string? bearerToken) where T : class
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + path);
        AddBearer(request, bearerToken);
        return await SendAsync<T>(request, PageWording);
    }

    /// <param name="device">a device token to show the service</param>
    /// <param name="keepDevice">a sign-in: the token the service answers with is kept for its account</param>
    internal async Task<ApiResponse<T>> PostAsync<T>(string path, string json, string? bearerToken, string? device = null, bool keepDevice = false) where T : class
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path);
        SetJsonBody(request, json);
        AddBearer(request, bearerToken);
        if (!string.IsNullOrWhiteSpace(device))
            request.Headers.TryAddWithoutValidation(DeviceHeader, device);
        string? given = null;
        var result = await SendAsync<T>(request, PageWording,
            keepDevice ? response => given = response.Headers.TryGetValues(DeviceHeader, out var v) ? v.FirstOrDefault() : null : null);
        if (given is not null && result is { Success: true, Value: LoginResponse answer })
            DeviceTokens.Remember(answer.username, answer.email, given);
        return result;
    }

    private static void SetJsonBody(HttpRequestMessage request, string json)
    {
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    }

    private static void AddBearer(HttpRequestMessage request, string? bearerToken)
    {
        // Calls made before sign-in pass null and carry no Authorization header; a blank token is
        // treated the same.
        if (!string.IsNullOrWhiteSpace(bearerToken))
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearerToken);
    }

    private async Task<ApiResponse<T>> SendAsync<T>(HttpRequestMessage request, FailureWording wording,
        Action<HttpResponseMessage>? seen = null) where T : class
    {
        string body;
        long status;
        string statusError;
        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var response = await network.Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            status = (long)response.StatusCode;
            seen?.Invoke(response);
            body = await response.Content.ReadAsStringAsync(timeout.Token);
            if (status < 400)
                return ApiResponse<T>.Ok(WireJson.Deserialize<T>(body));
            statusError = wording.Status(response);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return ApiResponse<T>.Fail(wording.Timeout, 0);
        }
        catch (HttpRequestException e)
        {
            if (e.HttpRequestError == HttpRequestError.SecureConnectionError && network.TryTakeCertificateRejection(out var rejection))
                Island.Engine.Log.Warning(rejection.Describe(request.RequestUri?.Authority ?? string.Empty));
            return ApiResponse<T>.Fail(wording.Transport(e), e.StatusCode is { } code ? (long)code : 0);
        }

        // An empty body: the HTTP client's words; a body without a usable "error": the fixed text, if any.
        var fallback = wording.Unreadable ?? statusError;
        if (string.IsNullOrWhiteSpace(body))
            return ApiResponse<T>.Fail(string.IsNullOrWhiteSpace(statusError) ? fallback : statusError, status);
        var error = WireJson.Deserialize<ErrorResponse>(body);
        return ApiResponse<T>.Fail(string.IsNullOrWhiteSpace(error?.error) ? fallback : error!.error!, status);
    }

    /// <summary>
    /// How a failure is worded: time-out, transport failure, error status, and the text for a body
    /// without a usable "error" (null: the status text).
    /// </summary>
    private sealed record FailureWording(string Timeout, Func<HttpRequestException, string> Transport,
        Func<HttpResponseMessage, string> Status, string? Unreadable);

    private static string DescribeStatus(HttpResponseMessage response) => $"服务器返回错误（{(int)response.StatusCode}）。";

    private static string DescribeStatusLine(HttpResponseMessage response) => "HTTP/" + response.Version + " "
        + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;

    private static string DescribeTransport(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "无法解析服务器地址，请检查网络。",
        HttpRequestError.ConnectionError => "无法连接到服务器，请检查网络。",
        HttpRequestError.SecureConnectionError => "无法建立安全连接：服务器证书不受信任。",
        _ => "网络连接失败，请检查网络。",
    };
}
