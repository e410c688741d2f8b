namespace Island.Engine.Raylib.Tests;

/// <summary>Raylib has one window per process: every test that opens it runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Raylib window";
}
