using System.Text.Json;
using System.Text.Json.Serialization;

namespace Island.Server.Chat;

/// <summary>Reading of chat messages: exact camelCase names, no numbers as strings, shallow objects.</summary>
internal static class ChatJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 8,
    };
}
