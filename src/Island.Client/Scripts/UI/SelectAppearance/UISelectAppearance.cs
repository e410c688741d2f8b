/*
 * Builds the look editor from two row templates and ties it to the SelectAppearance preview, which
 * holds the chosen parts while this page mirrors them in its labels. OnLoaded starts the animation
 * rows, which must wait for the catalogue, and builds the preset and part rows at once. A change
 * goes to the preview first, and the labels are refreshed afterwards. Confirming captures the
 * look, saves it through the API and, on success, passes that same look to GameEntry. OnUnloading
 * gives back the held leases and outdates any clip load still running.
 */
using System.Globalization;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The appearance editor screen: a preset row and one row per part type, one button per catalogue
/// animation, random look, random pose and confirm; dragging over the screen turns the preview.
/// Confirming saves the look to the server and hands it to the entry flow. Main thread only.
/// </summary>
public sealed class UISelectAppearance : AddressableInstance<UISelectAppearance>, IDragHandler
{
    /// <summary>
    /// Negative, so a drag of 100 pixels towards positive X turns the preview by -18 degrees.
    /// </summary>
    private const float DragDegreesPerPixel = -0.18f;

    public UIButton? btnRandom;
    public UIButton? btnConfirm;
    public UIButton? btnRandomPose;

    /// <summary>Back to the world without saving; shown only when the editor was opened from the world.</summary>
    public UIButton? btnCancel;
    public Transform? animationPanel;
    public AppearanceSelectionRow? animationRowTemplate;
    public AppearanceSelectionRow? partRowTemplate;

    /// <summary>Optional status line under the buttons: shows that a save runs and when it failed.</summary>
    public UIText? statusText;

    /// <summary>
    /// Filled while the part rows are built; a value is null when the row has no index label, and
    /// updates then skip it.
    /// </summary>
    private readonly Dictionary<PartsType, UIText?> _indexLabels = new();
    private UIText? _presetIndexLabel;
    /// <summary>
    /// Counts from 1, with 0 kept for a look that matches no preset.
    /// </summary>
    private int _currentPresetNumber;
    private AddressableAssetLease<CharacterContentCatalog>? _animationCatalogLease;
    private AddressableAssetLease<AnimationClip>? _animationClipLease;
    /// <summary>
    /// Raised by each animation click and by unloading; a load whose number is no longer current
    /// must dispose its own lease.
    /// </summary>
    private int _animationLoadVersion;
    /// <summary>
    /// True from the start of a save until it ends either way; it blocks a second save and also
    /// Cancel.
    /// </summary>
    private bool _submitting;

    protected override Transform? Parent => UIManager.Instance?.pageContainer;

    /// <summary>The preset number shown, 0 when the look matches none.</summary>
    internal int CurrentPresetNumber => _currentPresetNumber;

    internal bool IsSubmitting => _submitting;

    /// <summary>The lease of the clip last played, while held.</summary>
    internal AddressableAssetLease<AnimationClip>? AnimationClipLease => _animationClipLease;

    internal AddressableAssetLease<CharacterContentCatalog>? AnimationCatalogLease => _animationCatalogLease;

    protected override void OnLoaded()
    {
        animationPanel?.SceneObject.SetActive(true);
        // Not awaited, so the rest of the page is ready while the catalogue loads; the method
        // catches and logs its own exceptions because nobody observes the task.
        _ = BuildAnimationControlsAsync();
        BuildPartControls();
        btnRandom?.OnClick.AddListener(Randomize);
        btnConfirm?.OnClick.AddListener(ConfirmCreateCharacter);
        btnRandomPose?.OnClick.AddListener(RandomPose);
        btnCancel?.OnClick.AddListener(Cancel);
        btnCancel?.SceneObject.SetActive(CanCancel);
        // The status line gives the button its end of the row.
        if (CanCancel && btnCancel?.GetComponent<UIRect>() is { } cancel && statusText is not null)
        {
            var status = statusText.RectTransform;
            // Narrows the status line by the cancel button's width plus a gap of 12, never below
            // zero: 300 wide with a button of 100 leaves 188.
            status.SizeDelta = new System.Numerics.Vector2(MathF.Max(0f, status.SizeDelta.X - cancel.SizeDelta.X - 12f), status.SizeDelta.Y);
        }
    }

    /// <summary>Whether there is a world to go back to unchanged (the first look of a new account must be chosen).</summary>
    public static bool CanCancel => GameManager.Instance is not null;

    /// <summary>Leaves without saving, back to the world as it was (nothing while a save is under way).</summary>
    public void Cancel()
    {
        // Checked here as well as on the button, because the Escape key calls this method
        // directly.
        if (_submitting || !CanCancel)
            return;
        GameEntry.Instance?.CancelAppearanceSelection();
    }

    protected override void Update()
    {
        // Esc leaves, unless a field or the settings panel has it.
        if (Input.GetKeyDown(Key.Escape) && !SettingsPanel.KeysTaken && SettingsPanel.Current is null && !SettingsPanel.IsLoading)
            Cancel();
    }

    protected override void OnUnloading()
    {
        // A clip load still under way sees the new version and gives its own lease back.
        _animationLoadVersion++;
        _animationClipLease?.Dispose();
        _animationClipLease = null;
        _animationCatalogLease?.Dispose();
        _animationCatalogLease = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        SelectAppearance.Instance?.RotatePreview(eventData.Delta.X * DragDegreesPerPixel);
    }

    private async Task BuildAnimationControlsAsync()
    {
        try
        {
            var template = animationRowTemplate ?? throw new MissingReferenceException("UISelectAppearance requires an animation row template.");
            var container = template.Transform.Parent;
            // The template only serves as a source for copies, so it is hidden, and each copy is
            // switched on once it has been filled in.
            template.SceneObject.SetActive(false);

            var lease = await CharacterContentService.LoadCatalogAsync();
            // The page may have been destroyed during the wait. The lease is not in its field yet,
            // so OnUnloading could not release it and it must be given back here.
            if (!this.IsAlive())
            {
                lease.Dispose();
                return;
            }
            _animationCatalogLease?.Dispose();
            _animationCatalogLease = lease;

            foreach (var entry in lease.Asset.Animations)
            {
                var row = SceneObject.Scene.Instantiate(template, container, keepWorldPlacement: false);
                row.SceneObject.Name = "Animation_" + entry.Id;
                // An animation without an entry in the Chinese name table falls back to the
                // catalogue's own display name.
                if (row.nameLabel is not null)
                    row.nameLabel.Text = CharacterDisplayNames.AnimationChineseNames.TryGetValue(entry.Id, out var name) ? name : entry.DisplayName;
                var chosen = entry;
                row.SetPrimaryAction(() => _ = PlayAnimationAsync(chosen));
                row.SceneObject.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void BuildPartControls()
    {
        // The part row template is required: without it this throws out of OnLoaded before the
        // page's buttons get their listeners.
        var template = partRowTemplate ?? throw new MissingReferenceException("UISelectAppearance requires a part row template.");
        var container = template.Transform.Parent;
        template.SceneObject.SetActive(false);
        // Built before the preview is looked up, so the preset row exists even when there is no
        // preview and the part rows are left out.
        BuildPresetControl(container);

        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        foreach (var (type, group) in preview.PartsByType)
        {
            var row = SceneObject.Scene.Instantiate(template, container, keepWorldPlacement: false);
            row.SceneObject.Name = "Appearance_" + type;
            row.SceneObject.SetActive(true);
            if (row.nameLabel is not null)
                row.nameLabel.Text = CharacterDisplayNames.PartChineseNames.TryGetValue(type, out var name) ? name : type.ToString();
            // Must be stored before UpdateIndexLabel runs at the end of this pass, since that
            // method finds the label through this dictionary.
            _indexLabels[type] = row.indexLabel;
            if (row.icon is not null)
            {
                row.icon.Sprite = group.SpriteIcon;
                row.icon.PreserveAspect = true;
                // Without a picture the image would paint a plain block.
                row.icon.SceneObject.SetActive(group.SpriteIcon is not null);
            }
            var partType = type;
            row.SetPreviousAction(() => Change(partType, -1));
            row.SetNextAction(() => Change(partType, 1));
            UpdateIndexLabel(type);
        }
    }

    private void BuildPresetControl(Transform? content)
    {
        var template = partRowTemplate!;
        var row = SceneObject.Scene.Instantiate(template, content, keepWorldPlacement: false);
        row.SceneObject.Name = "Appearance_Preset";
        // Moves the preset row to the front of the container, ahead of the part rows that are
        // added after it.
        row.Transform.SetSiblingIndex(0);
        _presetIndexLabel = row.indexLabel;
        if (row.nameLabel is not null)
            row.nameLabel.Text = "预设";
        row.icon?.SceneObject.SetActive(false);
        if (row.bg is not null)
            row.bg.Color = new Color(0f, 0f, 0f, 0.1f);
        row.SetPreviousAction(() => ChangePreset(-1));
        row.SetNextAction(() => ChangePreset(1));
        var preview = SelectAppearance.Instance;
        // The opening look may already equal a preset, so the number is looked up from the preview
        // rather than assumed.
        _currentPresetNumber = preview is null ? 0 : CharacterAppearancePresets.FindPresetNumber(preview.CaptureAppearance());
        UpdatePresetIndexLabel();
        row.SceneObject.SetActive(true);
    }

    private async Task PlayAnimationAsync(CharacterAnimationEntry anim)
    {
        // The latest click wins. If clip A starts as version 1 and clip B as version 2, A sees 2
        // when it arrives and is disposed without being played, even if it finishes last.
        var version = ++_animationLoadVersion;
        try
        {
            var lease = await CharacterContentService.LoadAnimationAsync(anim);
            if (this.IsAlive() && _animationLoadVersion == version)
            {
                // The previous lease is kept until its successor has loaded, so a failed load
                // leaves the earlier clip held. The new lease stays in the field until the next
                // clip or unloading.
                _animationClipLease?.Dispose();
                _animationClipLease = lease;
                SelectAppearance.Instance?.PlayAnimation(lease.Asset);
            }
            else
            {
                lease.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private void Randomize()
    {
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        preview.Randomize();
        // The labels and the preset number are read back from the preview, so both updates must
        // follow the change.
        UpdateAllPartIndexLabels();
        RefreshPresetNumber();
    }

    private void RandomPose()
    {
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        // A pose is not part of the index labels or the preset number, so nothing is refreshed
        // here; the outcome only goes to the log.
        if (preview.ApplyRandomPose(out var poseName, out var error))
            Log.Info(poseName ?? string.Empty, this);
        else
            Log.Error("Could not apply a random pose: " + error, this);
    }

    private void Change(PartsType type, int direction)
    {
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        // The direction is -1 or 1 from the row's buttons. The preview picks the resulting option,
        // and the label then asks it which one is selected.
        preview.ChangeSelection(type, direction);
        UpdateIndexLabel(type);
        RefreshPresetNumber();
    }

    private void ChangePreset(int direction)
    {
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        var count = CharacterAppearancePresets.Count;
        // Steps through 1 to count and wraps at both ends. With 5 presets, forward from 5 gives (4
        // + 5 + 1) % 5 + 1 = 1, and back from 1 gives (0 + 5 - 1) % 5 + 1 = 5. Adding count keeps
        // the remainder from going negative. From 0, no match, forward starts at 1 and back at the
        // last preset.
        var next = _currentPresetNumber == 0
            ? (direction < 0 ? count : 1)
            : ((_currentPresetNumber - 1 + count + Math.Sign(direction)) % count) + 1;
        preview.ApplyPreset(next);
        // The chosen number is stored as it is, without searching for it from the look; a preset
        // can replace several parts, so the part labels are all refreshed below.
        _currentPresetNumber = next;
        UpdatePresetIndexLabel();
        UpdateAllPartIndexLabels();
    }

    private void UpdateIndexLabel(PartsType type)
    {
        if (!_indexLabels.TryGetValue(type, out var label) || label is null)
            return;
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        // Zero-based, and shown from 1: index 0 of 8 options reads "1 / 8", while a negative
        // index, no selection, reads "-- / 8".
        var index = preview.GetSelectedIndex(type);
        var count = preview.GetOptionCount(type).ToString(CultureInfo.InvariantCulture);
        label.Text = (index < 0 ? "--" : (index + 1).ToString(CultureInfo.InvariantCulture)) + " / " + count;
    }

    private void UpdateAllPartIndexLabels()
    {
        // UpdateIndexLabel only looks entries up; adding one there would break this walk over the
        // dictionary's keys.
        foreach (var type in _indexLabels.Keys)
            UpdateIndexLabel(type);
    }

    private void UpdatePresetIndexLabel()
    {
        if (_presetIndexLabel is null)
            return;
        var count = CharacterAppearancePresets.Count.ToString(CultureInfo.InvariantCulture);
        _presetIndexLabel.Text = (_currentPresetNumber != 0 ? _currentPresetNumber.ToString(CultureInfo.InvariantCulture) : "--") + " / " + count;
    }

    private void RefreshPresetNumber()
    {
        var preview = SelectAppearance.Instance;
        // Changing single parts can leave a preset or happen to land on one, so the number is
        // searched for again; without a preview it becomes 0.
        _currentPresetNumber = preview is null ? 0 : CharacterAppearancePresets.FindPresetNumber(preview.CaptureAppearance());
        UpdatePresetIndexLabel();
    }

    /// <summary>
    /// Gives the click event a plain void method; the task can be dropped because the async method
    /// handles its own exceptions.
    /// </summary>
    private void ConfirmCreateCharacter() => _ = ConfirmCreateCharacterAsync();

    private async Task ConfirmCreateCharacterAsync()
    {
        // The flag is set before the first await, so a second click during a save returns here and
        // sends nothing.
        if (_submitting)
            return;
        var preview = SelectAppearance.Instance;
        if (preview is null)
            return;
        _submitting = true;
        try
        {
            StatusLine.Set(statusText, "正在保存外观…", StatusTone.Progress);
            // Captured once, so the look handed to the entry flow is the one that was saved, even
            // if the player changes parts during the wait.
            var appearance = preview.CaptureAppearance();
            var result = await SaveAppearanceAsync(appearance);
            if (result.Success)
            {
                StatusLine.Set(statusText, string.Empty, StatusTone.Neutral);
                GameEntry.Instance?.CompleteAppearanceSelection(appearance);
            }
            else
            {
                // The server's reason goes to the log only; the player sees a general message and
                // the page stays open for another try.
                Log.Error("Failed to save character appearance: " + result.Error, this);
                StatusLine.Set(statusText, "保存失败，请稍后再试。", StatusTone.Error);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
            StatusLine.Set(statusText, "保存失败，请稍后再试。", StatusTone.Error);
        }
        finally
        {
            // Runs after success, refusal and exception alike; otherwise Confirm and Cancel would
            // stay blocked after a failed save.
            _submitting = false;
        }
    }

    /// <summary>
    /// The access token is read at the moment of saving, and a missing entry object or token is
    /// passed as an empty string instead of null.
    /// </summary>
    private static Task<ApiResponse<MessageResponse>> SaveAppearanceAsync(string appearance) =>
        new AuthApiClient(ClientNetwork.Current).SaveAppearanceAsync(GameEntry.Instance?.AccessToken ?? string.Empty, appearance);
}
