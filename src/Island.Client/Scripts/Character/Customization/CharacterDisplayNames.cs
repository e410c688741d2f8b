/*
 * Two fixed lookup tables turn internal identifiers into the Chinese text a player reads: one
 * keyed by part type, the other by the animation's catalogue id. Both are filled once when the
 * class is initialised and then frozen, so callers cannot change them. There is no fallback here:
 * the indexer throws KeyNotFoundException for a key without an entry, while TryGetValue lets a
 * caller choose its own text. The enumeration order of a frozen dictionary is unspecified, so a
 * list shown to players needs its order from elsewhere.
 */
using System.Collections.Frozen;
using Island.Content.Characters;

namespace Island.Client;

/// <summary>Chinese names of part types and animations, as the appearance editor shows them.</summary>
public static class CharacterDisplayNames
{
    /// <summary>
    /// Keyed by PartsType, the type a part group carries, and not by CharacterSlot, whose names
    /// differ: the hair accessory is HairAcc here and HairAccessory there. A new part type needs
    /// its own row, or indexing by it throws. With this initializer syntax a repeated key silently
    /// replaces the earlier text instead of failing, so look for an existing row before adding one.
    /// </summary>
    public static readonly IReadOnlyDictionary<PartsType, string> PartChineseNames = new Dictionary<PartsType, string>
    {
        [PartsType.Earrings] = "耳饰",
        [PartsType.Eyes] = "眼睛",
        [PartsType.Brows] = "眉毛",
        [PartsType.HairAcc] = "发饰",
        [PartsType.RightHand] = "右手",
        [PartsType.Mouth] = "嘴巴",
        [PartsType.Mask] = "面饰",
        [PartsType.Bracelet] = "手链",
        [PartsType.LeftHand] = "左手",
        [PartsType.Hair] = "发型",
        [PartsType.Face] = "脸型",
        [PartsType.Headgear] = "头饰",
        [PartsType.Top] = "上装",
        [PartsType.Bottom] = "下装",
        [PartsType.Bag] = "背包",
        [PartsType.Shoes] = "鞋子",
        [PartsType.Glove] = "手套",
        [PartsType.EyeWear] = "眼镜",
        [PartsType.Body] = "身体",
    }.ToFrozenDictionary();

    /// <summary>Animation id (as in the catalogue) to display name; ids compare ordinally, ignoring case.</summary>
    public static readonly IReadOnlyDictionary<string, string> AnimationChineseNames = new Dictionary<string, string>
    {
        ["anim-action-jump/action-jump"] = "跳跃",
        ["anim-action-punch/action-punch"] = "出拳",
        ["anim-action-run/action-run"] = "奔跑",
        ["anim-action-walk/action-walk"] = "行走",
        ["anim-dance-1/dance-1"] = "舞蹈 1",
        ["anim-dance-2/dance-2"] = "舞蹈 2",
        ["anim-dance-3/dance-3"] = "舞蹈 3",
        ["anim-dance-4/dance-4"] = "舞蹈 4",
        ["anim-emoji-aghast/emoji-aghast"] = "惊愕",
        ["anim-emoji-angry/emoji-angry"] = "生气",
        ["anim-emoji-applaud/emoji-applaud"] = "鼓掌",
        ["anim-emoji-be-bashful/emoji-be-bashful"] = "害羞",
        ["anim-emoji-cheer/emoji-cheer"] = "欢呼",
        ["anim-emoji-cry/emoji-cry"] = "哭泣",
        ["anim-emoji-gas/emoji-gas"] = "喷气",
        ["anim-emoji-hi/emoji-hi"] = "打招呼",
        ["anim-emoji-nice/emoji-nice"] = "赞许",
        ["anim-emoji-pester/emoji-pester"] = "调皮",
        ["anim-emoji-putter-around/emoji-putter-around"] = "闲逛",
        ["anim-emoji-showmanship/emoji-showmanship"] = "炫耀",
        ["anim-emoji-sidetoside/emoji-sidetoside"] = "左右摇摆",
        ["anim-emoji-sigh/emoji-sigh"] = "叹气",
        ["anim-emoji-smile1/emoji-smile1"] = "微笑 1",
        ["anim-emoji-smile2/emoji-smile2"] = "微笑 2",
        ["anim-interaction-item-put/interaction-item-put"] = "放置物品",
        ["anim-interaction-pickup/interaction-pickup"] = "拾取物品",
        ["anim-interaction-shovel/interaction-shovel"] = "使用铲子",
        ["anim-interaction-sickle/interaction-sickle"] = "使用镰刀",
        ["anim-reaction-agonize/reaction-agonize"] = "痛苦",
        ["anim-reaction-knockout/reaction-knockout"] = "被击倒",
        ["anim-reaction-struck/reaction-struck"] = "受击",
        ["anim-stand-idle1/stand-idle1"] = "站立待机 1",
        ["anim-stand-idle2/stand-idle2"] = "站立待机 2",
        ["anim-stand-idle3/stand-idle3"] = "站立待机 3",
        ["anim-stand-idle4/stand-idle4"] = "站立待机 4",
        ["anim-stand-idle5/stand-idle5"] = "站立待机 5",
        ["anim-stand-idle6/stand-idle6"] = "站立待机 6",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
}
