/*
 * Turns the catalogue's JSON bytes into a CharacterContentCatalog in one pass, throwing at the
 * first entry that breaks a rule, so a caller gets a whole catalogue or none. Parse reads presets
 * and parts through Entries, as both have the same fields, then goes through the animations itself
 * because their addresses need checks of their own. CharacterData.Load parses the clip file first
 * and passes its clips in for those checks. Nothing is kept between calls.
 */
using System.Text.Json;
using Island.Content.Characters;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>
/// Reads the character content catalogue (Assets/Characters/catalogue.json): the preset and part
/// entries (id, displayName, slot, prefab address) and the playable animations in display order
/// (id, displayName, address). An animation's address is "characters/animations/" + the name of a
/// clip in the clip file; ids are unique within each list, ignoring case, as lookups ignore it.
/// </summary>
public static class CharacterCatalogueFile
{
    public const string FileName = "catalogue.json";

    /// <summary>
    /// CharacterData.CatalogueClips cuts this prefix off by length alone, relying on Parse having
    /// refused any address that doesn't start with it.
    /// </summary>
    public const string AnimationAddressPrefix = "characters/animations/";

    /// <summary>Reads the catalogue; <paramref name="clips"/>, when given, is what animation addresses must name.</summary>
    public static CharacterContentCatalog Parse(string fileName, ReadOnlySpan<byte> utf8, CharacterClipSet? clips)
    {
        var json = new ContentJson(fileName);
        // Disposed on return, after which its elements can't be read, so the entries hold values
        // taken out of it and no JsonElement.
        using var document = json.Parse(utf8);
        var root = document.RootElement;
        json.Fields(root, "file", "presets", "parts", "animations");
        var presets = Entries(json, root, "presets", "preset");
        var parts = Entries(json, root, "parts", "part");

        var animations = new List<CharacterAnimationEntry>();
        var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Compared with case, unlike the ids: "Wave" and "wave" clash as ids, but addresses ending
        // that way count as two.
        var addresses = new HashSet<string>(StringComparer.Ordinal);
        var index = 0;
        foreach (var item in json.Array(root, "animations", "file"))
        {
            // Until the id is read, errors name the entry by its position from 0, so the third is
            // "animation 2".
            var entry = $"animation {index++}";
            json.Expect(item, JsonValueKind.Object, entry, "an object");
            var id = json.Text(item, "id", entry);
            entry = $"animation '{id}'";
            if (!ids.Add(id))
                throw json.Error(entry, "an animation with that id (ignoring case) comes earlier in the file");
            json.Fields(item, entry, "id", "displayName", "address");
            var displayName = json.Text(item, "displayName", entry);
            var address = json.Text(item, "address", entry);
            if (!address.StartsWith(AnimationAddressPrefix, StringComparison.Ordinal))
                throw json.Error(entry, $"address '{address}' must start with '{AnimationAddressPrefix}'");
            if (!addresses.Add(address))
                throw json.Error(entry, $"address '{address}' is an earlier animation's too (each clip is one animator state)");
            // "characters/animations/emoji-cry" gives "emoji-cry". With null clips the name goes
            // unchecked.
            var clip = address[AnimationAddressPrefix.Length..];
            if (clips is not null && !clips.Contains(clip))
                throw json.Error(entry, $"address '{address}' names no clip in {CharacterClipFile.FileName}");
            animations.Add(new CharacterAnimationEntry(id, displayName, address));
        }
        return new CharacterContentCatalog(presets, parts, animations);
    }

    /// <summary>
    /// Reads one list in file order; kind only words the error messages. Each call has its own id
    /// set, so a preset and a part may share an id, but two parts may not.
    /// </summary>
    private static List<CharacterPrefabEntry> Entries(ContentJson json, JsonElement root, string list, string kind)
    {
        var entries = new List<CharacterPrefabEntry>();
        var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var index = 0;
        foreach (var item in json.Array(root, list, "file"))
        {
            var entry = $"{kind} {index++}";
            json.Expect(item, JsonValueKind.Object, entry, "an object");
            var id = json.Text(item, "id", entry);
            entry = $"{kind} '{id}'";
            if (!ids.Add(id))
                throw json.Error(entry, $"a {kind} with that id (ignoring case) comes earlier in the file");
            json.Fields(item, entry, "id", "displayName", "slot", "prefab");
            var displayName = json.Text(item, "displayName", entry);
            var slotName = json.Text(item, "slot", entry);
            if (!ContentJson.TryName(slotName, out CharacterSlot slot))
                throw json.Error(entry, $"unknown slot '{slotName}' (expected one of {string.Join(", ", Enum.GetNames<CharacterSlot>())})");
            var prefab = json.Text(item, "prefab", entry);
            entries.Add(new CharacterPrefabEntry(id, displayName, slot, new AssetReference(prefab)));
        }
        return entries;
    }
}
