using System.Globalization;
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// The preview character of the appearance editor, placed in the scene: keeps the selected item of
/// every part type, converts it to and from the appearance string, and dresses any character from
/// such a string. Main thread only.
/// </summary>
public sealed class SelectAppearance : AddressableInstance<SelectAppearance>
{
    /// <summary>Entries of an appearance string, one per <see cref="PartsType"/>.</summary>
    public const int PartTypeCount = 19;

    /// <summary>The character template the preview is made from.</summary>
    public CharacterBase? characterPrefab;

    /// <summary>Where the preview is placed; the component's own transform when unset.</summary>
    public Transform? previewMount;

    /// <summary>The stored poses for random poses.</summary>
    public HumanoidPoseLibrary? poseLibrary;

    private readonly OrderedDictionary<PartsType, Parts> partsByType = new();
    private readonly int[] selectedIndices = new int[PartTypeCount];
    private CharacterBase? character;

    [ThreadStatic] private static List<Parts>? applyScratch;

    protected override Transform? Parent => GameEntry.Instance.IsAlive() ? GameEntry.Instance!.sceneContainer : null;

    /// <summary>The preview's first group of each type, in the order the preview found them.</summary>
    public IReadOnlyDictionary<PartsType, Parts> PartsByType => partsByType;

    /// <summary>The preview character, once built.</summary>
    internal CharacterBase? Character => character;

    protected override void OnLoaded() => BuildPreview();

    private void BuildPreview()
    {
        if (!characterPrefab.IsAlive())
            throw new MissingReferenceException("SelectAppearance requires a runtime character prefab.");

        var mount = previewMount.IsAlive() ? previewMount! : Transform;
        var preview = SceneObject.Scene.Instantiate(characterPrefab!, mount, keepWorldPlacement: false);
        preview.SceneObject.Name = "CharacterPreview";
        character = preview;
        preview.Init();

        partsByType.Clear();
        foreach (var group in preview.GetComponentsInChildren<Parts>(includeInactive: true))
            partsByType.TryAdd(group.PartsType, group);

        for (var type = 0; type < PartTypeCount; type++)
        {
            if (!partsByType.TryGetValue((PartsType)type, out var group))
            {
                selectedIndices[type] = -1;
                continue;
            }
            var index = group.parts.FindIndex(item => item.IsAlive() && item.SceneObject.ActiveSelf);
            if (index < 0)
                index = group.UseEmpty ? -1 : 0;
            selectedIndices[type] = index;
            group.SetParts(index);
        }
    }

    public int GetSelectedIndex(PartsType type) => selectedIndices[(int)type];

    public int GetOptionCount(PartsType type) => partsByType.TryGetValue(type, out var group) ? group.parts.Count : 0;

    /// <summary>Steps the selection by the sign of <paramref name="direction"/>, wrapping at both ends; -1 without items.</summary>
    public int ChangeSelection(PartsType type, int direction)
    {
        if (!partsByType.TryGetValue(type, out var group) || group.parts.Count == 0)
            return -1;
        var count = group.parts.Count;
        var lower = group.UseEmpty ? -1 : 0;
        var next = selectedIndices[(int)type] + Math.Sign(direction);
        if (next >= count)
            next = lower;
        else if (next < lower)
            next = count - 1;
        SetSelection(type, next);
        return next;
    }

    /// <summary>A random valid item (or no item, where allowed) for every type with a group.</summary>
    public void Randomize()
    {
        foreach (var (type, group) in partsByType)
        {
            var lower = group.UseEmpty ? -1 : 0;
            SetSelection(type, SharedRandom.Range(lower, group.parts.Count));
        }
    }

    /// <summary>The appearance string of the current selection: always 19 entries.</summary>
    public string CaptureAppearance() => FormatAppearance(selectedIndices);

    /// <summary>Selects the look of <paramref name="appearance"/>, clamping each entry to its group.</summary>
    public void SetAppearance(string? appearance)
    {
        var values = ParseAppearance(appearance);
        for (var type = 0; type < PartTypeCount; type++)
            SetSelection((PartsType)type, values[type]);
    }

    public void ApplyPreset(int presetNumber) => SetAppearance(CharacterAppearancePresets.GetAppearance(presetNumber));

    /// <summary>Turns the preview about the world's up axis; positive degrees turn it clockwise seen from above.</summary>
    public void RotatePreview(float degrees)
    {
        if (!character.IsAlive())
            return;
        var t = character!.Transform;
        t.Rotation = Quaternion.Normalize(Rotations.AngleAxis(degrees, Vector3.UnitY) * t.Rotation);
    }

    /// <summary>Cross-fades the preview to the state named like <paramref name="clip"/>.</summary>
    public void PlayAnimation(AnimationClip? clip)
    {
        if (character.IsAlive() && clip is not null)
            character!.PlayAnimation(clip);
    }

    /// <summary>Puts the preview into a random stored pose; the reason in <paramref name="error"/> when it cannot.</summary>
    public bool ApplyRandomPose(out string? poseName, out string? error)
    {
        poseName = null;
        error = null;
        if (!character.IsAlive())
        {
            error = "The appearance preview character has not been created.";
            return false;
        }
        if (poseLibrary is null)
        {
            error = "SelectAppearance requires a HumanoidPoseLibrary reference.";
            return false;
        }
        return character!.ApplyRandomPose(poseLibrary, out poseName, out error);
    }

    private void SetSelection(PartsType type, int index)
    {
        if (!partsByType.TryGetValue(type, out var group))
            return;
        var lower = group.UseEmpty ? -1 : 0;
        var upper = Math.Max(group.parts.Count - 1, lower);
        var clamped = Math.Clamp(index, lower, upper);
        selectedIndices[(int)type] = clamped;
        if (character.IsAlive())
            character!.SetItem(type, clamped);
    }

    /// <summary>Dresses any character from an appearance string, without clamping: an index outside a group hides it.</summary>
    public static void ApplyAppearance(CharacterBase? target, string? appearance)
    {
        if (!target.IsAlive())
            return;
        target!.Init();
        ApplyToCharacter(target.SceneObject, appearance);
    }

    private static void ApplyToCharacter(SceneObject root, string? appearance)
    {
        Span<int> values = stackalloc int[PartTypeCount];
        ParseAppearance(appearance, values);
        // Every remote player's look change lands here; reuse one list instead of allocating per call.
        // It is taken out while in use, so a nested call (from an item's enable hook) gets its own.
        var groups = applyScratch ?? new List<Parts>();
        applyScratch = null;
        root.GetComponentsInChildren(groups, includeInactive: true);
        try
        {
            foreach (var group in groups)
            {
                var type = (int)group.PartsType;
                if (type >= 0 && type < PartTypeCount)
                    group.SetParts(values[type]);
            }
        }
        finally
        {
            groups.Clear();
            applyScratch = groups;
        }
    }

    /// <summary>
    /// 19 indices from an appearance string. Unparsable or missing entries read as -1, surplus
    /// entries are ignored; white space around an entry and one leading sign are allowed.
    /// </summary>
    internal static int[] ParseAppearance(string? appearance)
    {
        var values = new int[PartTypeCount];
        ParseAppearance(appearance, values);
        return values;
    }

    private static void ParseAppearance(string? appearance, Span<int> values)
    {
        values.Fill(-1);
        if (string.IsNullOrWhiteSpace(appearance))
            return;
        var text = appearance.AsSpan();
        var i = 0;
        foreach (var range in text.Split(','))
        {
            if (i >= values.Length)
                break;
            if (int.TryParse(text[range], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                values[i] = value;
            i++;
        }
    }

    internal static string FormatAppearance(ReadOnlySpan<int> indices)
    {
        var parts = new string[indices.Length];
        for (var i = 0; i < indices.Length; i++)
            parts[i] = indices[i].ToString(CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }
}
