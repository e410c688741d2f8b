using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The emote panel: every animation of the character catalogue by its Chinese name. Choosing one plays it on
/// the own character (walking or jumping ends it) and shows it to the others through the chat channel. "动作"
/// on the HUD or the G key opens and closes it; Esc closes it. The component sits on an always-active object and
/// shows or hides <see cref="panel"/>. Main thread only.
/// </summary>
public sealed class UIEmotePanel : Component
{
    public const Key ToggleKey = Key.G;

    /// <summary>The card that is shown or hidden.</summary>
    public SceneObject? panel;

    /// <summary>The inactive button copied once per catalogue animation, in the grid it sits in.</summary>
    public UIButton? itemTemplate;

    public UIButton? btnClose;

    /// <summary>The card's designed height; the HUD lowers it when the window leaves less room.</summary>
    public float designHeight;

    /// <summary>The card never gets lower than this (its heading and one row of emotes).</summary>
    public const float MinimumHeight = 180f;

    private AddressableAssetLease<CharacterContentCatalog>? catalogLease;
    private bool building;
    private bool built;

    public bool IsOpen => panel.IsAlive() && panel!.ActiveSelf;

    /// <summary>The animation ids offered, in catalogue order (empty until the catalogue has loaded).</summary>
    public List<string> Offered { get; } = new();

    public void Init()
    {
        if (btnClose is not null)
        {
            btnClose.OnClick.RemoveAllListeners();
            btnClose.OnClick.AddListener(Close);
        }
        itemTemplate?.SceneObject.SetActive(false);
        if (designHeight <= 0f && panel?.GetComponent<UIRect>() is { } card)
            designHeight = card.SizeDelta.Y;
        panel?.SetActive(false);
    }

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    public void Open()
    {
        panel?.SetActive(true);
        if (!built && !building)
            _ = BuildAsync();
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>Plays <paramref name="animationId"/> as an emote and closes the panel so the player sees it.</summary>
    public void Choose(string animationId)
    {
        GameChat.Current?.PlayEmote(animationId);
        Close();
    }

    protected override void Update()
    {
        if (SettingsPanel.KeysTaken)
            return;
        if (Input.GetKeyDown(ToggleKey))
            Toggle();
        else if (IsOpen && Input.GetKeyDown(Key.Escape))
            Close();
    }

    protected override void OnDestroy()
    {
        catalogLease?.Dispose();
        catalogLease = null;
    }

    private async Task BuildAsync()
    {
        building = true;
        try
        {
            var template = itemTemplate ?? throw new MissingReferenceException("UIEmotePanel requires an item template.");
            var lease = await CharacterContentService.LoadCatalogAsync();
            if (!this.IsAlive())
            {
                lease.Dispose();
                return;
            }
            catalogLease = lease;
            var container = template.Transform.Parent;
            foreach (var entry in lease.Asset.Animations)
            {
                var item = SceneObject.Scene.Instantiate(template, container, keepWorldPlacement: false);
                item.SceneObject.Name = "Emote_" + entry.Id;
                var label = item.GetComponentInChildren<UIText>(includeInactive: true);
                if (label is not null)
                    label.Text = CharacterDisplayNames.AnimationChineseNames.TryGetValue(entry.Id, out var name) ? name : entry.DisplayName;
                var id = entry.Id;
                item.OnClick.RemoveAllListeners();
                item.OnClick.AddListener(() => Choose(id));
                item.SceneObject.SetActive(true);
                Offered.Add(id);
            }
            built = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
        finally
        {
            building = false;
        }
    }
}
