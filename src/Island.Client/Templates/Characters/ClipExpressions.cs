using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client;

/// <summary>
/// Faces and props that go with an animation: while an emote plays the character wears its
/// expression (a crying mouth and closed eyes for "emoji-cry", a grin for cheering...), and the
/// shovel animation puts a shovel in the right hand (a clip's "wears" in the clip file). Only the shown items change, never the look's
/// own choices, and a part group that was re-dressed meanwhile is left as it was dressed.
/// </summary>
public sealed class ClipExpressions : Component
{
    // By state short-name hash: a clip's state is named like the clip. Read from the clip file once.
    private static readonly Lazy<Dictionary<int, (PartsType Type, int Item)[]>> SharedTable = new(() =>
    {
        var clips = CharacterData.Shared.Clips;
        return clips.Names.Where(n => clips.Wears(n).Count > 0).ToDictionary(Animator.StringToHash, n => clips.Wears(n).ToArray());
    });

    private static Dictionary<int, (PartsType Type, int Item)[]> Table => SharedTable.Value;

    private readonly List<(Parts Group, bool[] Before, bool[] Set)> applied = new();
    private Animator? animator;
    private Parts[] groups = Array.Empty<Parts>();
    private int shown;

    /// <summary>The animation state whose expression is worn now (short name hash), or 0.</summary>
    public int ShownState => shown;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        groups = GetComponentsInChildren<Parts>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        var state = 0;
        if (animator is { IsActiveAndEnabled: true })
        {
            var next = animator.GetNextStateInfo(0).ShortNameHash;
            state = next != 0 ? next : animator.GetCurrentStateInfo(0).ShortNameHash;
        }
        if (!Table.ContainsKey(state))
            state = 0;
        if (state == shown)
            return;
        Restore();
        if (state != 0)
            Apply(Table[state]);
        shown = state;
    }

    protected override void OnDisable()
    {
        Restore();
        shown = 0;
    }

    private void Apply((PartsType Type, int Item)[] overrides)
    {
        foreach (var (type, item) in overrides)
        {
            foreach (var group in groups)
            {
                if (group.PartsType != type || !group.IsAlive() || item >= group.parts.Count)
                    continue;
                var before = new bool[group.parts.Count];
                var set = new bool[group.parts.Count];
                for (var i = 0; i < group.parts.Count; i++)
                {
                    before[i] = group.parts[i].IsAlive() && group.parts[i].SceneObject.ActiveSelf;
                    set[i] = i == item;
                }
                group.SetParts(item);
                applied.Add((group, before, set));
            }
        }
    }

    private void Restore()
    {
        foreach (var (group, before, set) in applied)
        {
            if (!group.IsAlive() || !Matches(group, set))
                continue;
            for (var i = 0; i < group.parts.Count && i < before.Length; i++)
            {
                if (!group.parts[i].IsAlive())
                    continue;
                if (before[i])
                    group.parts[i].Equip();
                else
                    group.parts[i].UnEquip();
            }
        }
        applied.Clear();
    }

    private static bool Matches(Parts group, bool[] pattern)
    {
        for (var i = 0; i < group.parts.Count && i < pattern.Length; i++)
        {
            if (group.parts[i].IsAlive() && group.parts[i].SceneObject.ActiveSelf != pattern[i])
                return false;
        }
        return true;
    }
}
