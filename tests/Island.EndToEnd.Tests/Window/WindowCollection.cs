namespace Island.EndToEnd.Tests.Window;

/// <summary>Tests with a Raylib window run one at a time: a process has one window and one GL context.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
