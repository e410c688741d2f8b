using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Island.Server.Hosting;

/// <summary>JSON of the account service: camelCase members, every member written, Chinese text kept as UTF-8.</summary>
internal static class ServerJson
{
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { Encoder = Encoder };
}
