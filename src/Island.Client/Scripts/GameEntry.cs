using Island.Engine;

namespace Island.Client;

/// <summary>The entry component of the start-up scene; owns the flow between the account, editor and world stages.</summary>
public sealed partial class GameEntry : Component
{
    [ThreadStatic] private static GameEntry? instance;

    /// <summary>The one entry component; set when it is created and never cleared.</summary>
    public static GameEntry? Instance => instance;

    /// <summary>Host (and port) of the back end; a setting of the client (see <see cref="ClientNetwork"/>).</summary>
    public static string ServerDomain => ClientNetwork.ServerDomain;

    public Transform? sceneContainer;

    protected override void Awake() => instance = this;
}
