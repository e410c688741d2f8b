namespace Island.Client;

/// <summary>The result of one account-service call: a value, or one user-facing error text and the HTTP status.</summary>
public sealed class ApiResponse<T>
{
    private ApiResponse(bool success, T? value, string? error, long statusCode)
    {
        Success = success;
        Value = value;
        Error = error;
        StatusCode = statusCode;
    }

    public bool Success { get; }
    public T? Value { get; }
    public string? Error { get; }
    public long StatusCode { get; }

    public static ApiResponse<T> Ok(T? value) => new(true, value, null, 0);

    public static ApiResponse<T> Fail(string error, long statusCode) => new(false, default, error, statusCode);
}
