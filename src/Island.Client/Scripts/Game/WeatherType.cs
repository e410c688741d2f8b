namespace Island.Client;

/// <summary>The island's weather, in the order the cycle visits it.</summary>
public enum WeatherType
{
    Sunny = 0,
    Cloudy = 1,
    Foggy = 2,
    Rainy = 3,
    Storm = 4,
}
