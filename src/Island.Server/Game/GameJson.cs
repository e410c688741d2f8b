using System.Text.Json;
using System.Text.Json.Serialization;

namespace Island.Server.Game;

/// <summary>Reading of client messages: exact camelCase names, numbers only as JSON numbers, shallow objects.</summary>
internal static class GameJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 8,
    };
}
