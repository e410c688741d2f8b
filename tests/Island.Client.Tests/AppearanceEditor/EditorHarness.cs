/*
 * Builds an engine without a window, registers a test character, catalogue and clips in it, and
 * lets tests operate the editor on it. The constructor does the registration and loads the UI
 * root, either alone or through the whole entry scene; Open then loads the preview and the editor.
 * Time passes only when a helper steps the host, so waiting, clicking and dragging are all built
 * on frames. Preview and Editor read static instances, which is why Dispose has to unload the
 * screens.
 */
using System.Numerics;
using Island.Client.Tests.Characters;
using Island.Content;
using Island.Content.Screens;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Assets;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client.Tests.AppearanceEditor;

/// <summary>
/// A headless engine with the real editor and preview templates over a fixture character with an
/// animator, a catalogue of clips whose loading the test can hold back, and the UI root. Pointer
/// helpers click and drag through the real event system.
/// </summary>
internal sealed class EditorHarness : IDisposable
{
    public const string ClipFolder = "test/clips/";

    /// <summary>
    /// Gates by clip address. The loader looks here when a load starts, so a clip without an entry
    /// loads at once.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource> heldClips = new();

    public EditorHarness(GroupShape[]? groups = null, IReadOnlyList<CharacterAnimationEntry>? animations = null, bool catalogFails = false,
        bool withEntry = false, ClientNetwork? network = null)
    {
        Engine = new TestEngine(network: network);
        Animations = animations ?? DefaultAnimations();
        Character = BuildCharacter(groups ?? CharacterFixture.Shipped(), Animations);

        var content = Engine.Context.Content;
        // The game's own content first, so the fixtures below take the editor's addresses.
        if (withEntry)
            GameContent.Register(content);
        content.RegisterTemplate(UiRootTemplate.Address, UiRootTemplate.Build);
        // The supplier that returns null leaves the preview without a pose library, and the random
        // pose test depends on that.
        EditorContent.Register(content, () => Character, () => null);
        // The failing loader throws when the catalogue is requested, not here, so the harness is
        // built normally and the error surfaces in the editor.
        if (catalogFails)
            content.RegisterAsset<CharacterContentCatalog>(CharacterContentCatalog.Address, (_, _) => throw new IOException("catalogue unavailable"));
        else
            content.RegisterAsset(CharacterContentCatalog.Address, () => new CharacterContentCatalog(null, null, Animations));
        foreach (var entry in Animations)
        {
            // The clip is built once, outside the loader, and carries the same name as the
            // animator state made for this entry in BuildCharacter.
            var clip = new ClipBuilder(StateName(entry), 1f, loop: true).Rotate("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 10, 0))).Build();
            var address = entry.Address;
            content.RegisterAsset<AnimationClip>(address, async (_, _) =>
            {
                if (heldClips.TryGetValue(address, out var gate))
                    await gate.Task;
                return clip;
            });
        }
        if (withEntry)
        {
            // The whole start-up scene: the entry component loads the UI root and the account screens.
            var world = new SceneObject("Scene");
            Entry = new SceneObject("GameEntry").AddComponent<GameEntry>();
            // No frame is stepped between adding the component and this assignment, so the
            // container is in place before Until starts running frames.
            Entry.sceneContainer = world.Transform;
            Until(() => UIManager.Instance is not null && UIAuth.Instance is not null, "start-up screens");
        }
        else
        {
            Wait(UIManager.LoadAsync());
        }
    }

    /// <summary>
    /// Null unless the harness was built with withEntry.
    /// </summary>
    public GameEntry? Entry { get; }

    public TestEngine Engine { get; }
    public CharacterBase Character { get; }
    public IReadOnlyList<CharacterAnimationEntry> Animations { get; }
    /// <summary>
    /// Throws when nothing is loaded. A test that expects the editor to be closed must therefore
    /// look at UISelectAppearance.Instance and not at Editor.
    /// </summary>
    public SelectAppearance Preview => SelectAppearance.Instance ?? throw new InvalidOperationException("No preview.");
    public UISelectAppearance Editor => UISelectAppearance.Instance ?? throw new InvalidOperationException("No editor.");
    public AssetSystem Assets => Engine.Context.Assets;

    /// <summary>Loads the preview (optionally dressed first, as the entry flow does) and then the editor.</summary>
    public UISelectAppearance Open(string? appearance = null)
    {
        // The preview comes first and is dressed before the editor loads, so the editor's first
        // labels already describe the given look.
        var preview = Wait(SelectAppearance.LoadAsync());
        if (appearance is not null)
            preview.SetAppearance(appearance);
        var editor = Wait(UISelectAppearance.LoadAsync());
        Frames(3);
        return editor;
    }

    /// <summary>
    /// Cuts the folder prefix off by length, so "test/clips/4" gives "State_4". Entries passed to
    /// the constructor must have addresses that begin with ClipFolder.
    /// </summary>
    public static string StateName(CharacterAnimationEntry entry) => "State_" + entry.Address[ClipFolder.Length..];

    /// <summary>Every id of the display-name table, one in upper case, and one id the table does not know.</summary>
    public static IReadOnlyList<CharacterAnimationEntry> DefaultAnimations()
    {
        // The two odd ids test the name lookup: the upper-case one must still find its table
        // entry, and the unknown one must fall back to its "Display n" text. Position i also gives
        // the address, so entry 4 loads "test/clips/4".
        var ids = CharacterDisplayNames.AnimationChineseNames.Keys.ToList();
        ids[1] = ids[1].ToUpperInvariant();
        ids.Add("anim-test/unnamed");
        return ids.Select((id, i) => new CharacterAnimationEntry(id, "Display " + i, ClipFolder + i)).ToList();
    }

    /// <summary>
    /// Call this before the load starts; a load that has already passed the check is not held back.
    /// </summary>
    public void HoldClip(CharacterAnimationEntry entry) => heldClips[entry.Address] = new TaskCompletionSource();

    /// <summary>
    /// Throws if the clip was not held or was already released. The finished gate stays in the
    /// table, so later loads of the clip pass straight through.
    /// </summary>
    public void ReleaseClip(CharacterAnimationEntry entry) => heldClips[entry.Address].SetResult();

    public bool IsClipLoaded(CharacterAnimationEntry entry) => Assets.IsAssetLoaded(entry.Address);

    public void Frames(int n = 1) => Engine.Host.Step(n);

    /// <summary>
    /// Steps the engine until the task ends, because blocking on it would stop the frames it may
    /// need. GetResult then rethrows a failure as the original exception, not wrapped in an
    /// AggregateException.
    /// </summary>
    public T Wait<T>(Task<T> task)
    {
        Assert.True(Engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the task did not complete");
        return task.GetAwaiter().GetResult();
    }

    public void Until(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(Engine.Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    /// <summary>
    /// Hidden rows count too, and Single throws if the name is missing or occurs twice.
    /// </summary>
    public AppearanceSelectionRow Row(string name) =>
        Editor.GetComponentsInChildren<AppearanceSelectionRow>(includeInactive: true).Single(r => r.SceneObject.Name == name);

    public IReadOnlyList<AppearanceSelectionRow> Rows(string prefix) =>
        Editor.GetComponentsInChildren<AppearanceSelectionRow>(includeInactive: true)
            .Where(r => r.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Presses and releases the mouse over the middle of <paramref name="button"/>, which must be on screen.</summary>
    public void Click(UIButton button)
    {
        Frames();
        var bounds = button.GetComponent<UIRect>()!.ScreenBounds;
        var centre = new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f);
        // The topmost hit must be the button itself. One that is covered or scrolled out of view
        // fails here, instead of the click landing on something else.
        Assert.Same(button.SceneObject, UIContext.Of(Engine.Context).Raycast(centre)?.SceneObject);
        var input = Engine.Host.Input;
        input.SetMousePosition(centre);
        Frames();
        // Press and release are separated by a frame, so the event system sees the button go down
        // before it comes up.
        input.PressMouseButton(MouseButton.Left);
        Frames();
        input.ReleaseMouseButton(MouseButton.Left);
        Frames();
    }

    /// <summary>
    /// Moves in equal parts, one per frame: a distance of 100 in 5 steps advances 20 each frame and
    /// ends exactly at from + by. With zero steps the mouse is pressed and released without moving.
    /// </summary>
    public void Drag(Vector2 from, Vector2 by, int steps)
    {
        var input = Engine.Host.Input;
        input.SetMousePosition(from);
        Frames();
        input.PressMouseButton(MouseButton.Left);
        Frames();
        for (var i = 1; i <= steps; i++)
        {
            input.SetMousePosition(from + by * (i / (float)steps));
            Frames();
        }
        input.ReleaseMouseButton(MouseButton.Left);
        Frames();
    }

    private static CharacterBase BuildCharacter(GroupShape[] groups, IReadOnlyList<CharacterAnimationEntry> animations)
    {
        var character = CharacterFixture.Template(groups);
        var root = character.SceneObject;
        // The clips turn a child called "Body", so it has to exist before the avatar is built from
        // the root below.
        new SceneObject("Body", root.Transform);
        foreach (var group in root.GetComponentsInChildren<Parts>(includeInactive: true))
        {
            // Every other group has a picture, so both kinds of rows are built.
            if ((int)group.PartsType % 2 == 0)
                group.SpriteIcon = new Texture(8, 8, null, "icon-" + group.PartsType);
        }
        var animator = root.AddComponent<Animator>();
        animator.Avatar = Avatar.BuildGeneric(root.Transform);
        var controller = new AnimatorController("Editor");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", new ClipBuilder("Idle", 1f, loop: true).Rotate("Body", (0f, Vector3.Zero)).Build());
        // One state per catalogue entry, named by StateName, lets a test ask the animator which
        // animation was chosen.
        foreach (var entry in animations)
            layer.AddState(StateName(entry), new ClipBuilder(StateName(entry), 1f, loop: true).Rotate("Body", (0f, Vector3.Zero)).Build());
        animator.Controller = controller;
        return character;
    }

    public void Dispose()
    {
        // These screens live in static instances that would outlast the harness and be found by
        // the next one. They go before the engine, with the editor ahead of the preview and the UI
        // root last.
        UISelectAppearance.Unload();
        SelectAppearance.Unload();
        UIAuth.Unload();
        UILoading.Unload();
        UIManager.Unload();
        Engine.Dispose();
    }
}
