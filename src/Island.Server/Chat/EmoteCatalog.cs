using System.Collections.Frozen;

namespace Island.Server.Chat;

/// <summary>The animation ids of the character catalogue a player may play as an emote. The client's content
/// catalogue is the source; a test keeps the two lists equal.</summary>
public static class EmoteCatalog
{
    /// <summary>Every id, "anim-" + clip name + "/" + clip name.</summary>
    public static readonly FrozenSet<string> Ids = new[]
    {
        "action-jump", "action-punch", "action-run", "action-walk",
        "dance-1", "dance-2", "dance-3", "dance-4",
        "emoji-aghast", "emoji-angry", "emoji-applaud", "emoji-be-bashful", "emoji-cheer", "emoji-cry", "emoji-gas",
        "emoji-hi", "emoji-nice", "emoji-pester", "emoji-putter-around", "emoji-showmanship", "emoji-sidetoside",
        "emoji-sigh", "emoji-smile1", "emoji-smile2",
        "interaction-item-put", "interaction-pickup", "interaction-shovel", "interaction-sickle",
        "reaction-agonize", "reaction-knockout", "reaction-struck",
        "stand-idle1", "stand-idle2", "stand-idle3", "stand-idle4", "stand-idle5", "stand-idle6",
    }.Select(name => "anim-" + name + "/" + name).ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Whether a player may play this id (exact, case-sensitive).</summary>
    public static bool IsKnown(string? id) => id is not null && Ids.Contains(id);
}
