using System.Text.Json;
using System.Text.Json.Serialization;

namespace Island.Server.Game;

/// <summary>Writes a float32 of a state message rounded to what the game can show: a millimetre of position and a
/// thousandth of a unit vector (well under a tenth of a degree). A float's shortest round-trip text carries 7–9
/// digits that nobody sees; rounding brings "12.345678" down to "12.346" and "0" stays "0". Reads any JSON number.</summary>
public sealed class ThousandthsConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(WireNumbers.Round(value, 3));
}

/// <summary>Writes a velocity to a hundredth of a unit per second, which moves a character a millimetre in a tick.</summary>
public sealed class HundredthsConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(WireNumbers.Round(value, 2));
}

public static class WireNumbers
{
    /// <summary>The value to <paramref name="decimals"/> places as the double whose shortest text has no more digits;
    /// minus zero becomes zero (one character less). Non-finite values stay as they are, so the writer refuses them
    /// as it always did.</summary>
    public static double Round(float value, int decimals)
    {
        var rounded = Math.Round((double)value, decimals, MidpointRounding.AwayFromZero);
        return rounded == 0 ? 0 : rounded;
    }
}
