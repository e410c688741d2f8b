using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The chat box at the bottom left of the HUD. Closed, it shows the last few lines, which fade after a while;
/// Enter (or the phone layout's chat button) opens it with the input field focused and every recent line back,
/// Enter sends and closes, Esc closes. Open, each other player's line has a button to mute that player on this
/// client. Reads and writes the world's <see cref="GameChat"/>. Main thread only.
/// </summary>
public sealed class UIChat : Component, IScrollHandler, IDragHandler
{
    public const string Placeholder = "说点什么…";
    public const int ClosedLineCount = 6;
    public const int OpenLineCount = 10;
    public const float LineSpacing = 4f;

    /// <summary>The box never gets lower than this, however little room the window leaves.</summary>
    public const float MinimumBoxHeight = 140f;

    /// <summary>Pixels the history moves per notch of the wheel.</summary>
    public const float ScrollStep = 40f;

    private static readonly Color SayText = Color.White;
    private static readonly Color NoticeText = Color.FromHex("#FFE08A");
    private static readonly Color WhisperText = Color.FromHex("#F2B8FF");
    private static readonly Color LineBackdrop = new(0.06f, 0.1f, 0.18f, 0.55f);

    /// <summary>The whole box, anchored at the bottom left of the safe area.</summary>
    public UIRect? box;

    /// <summary>The dark panel behind the open box.</summary>
    public UIImage? backdrop;

    /// <summary>Where the lines stack upwards from its bottom edge.</summary>
    public UIRect? lineArea;

    /// <summary>The pooled rows, at least <see cref="OpenLineCount"/>.</summary>
    public List<UIChatLine> rows = new();

    /// <summary>The input field and the send button, shown while open.</summary>
    public UIRect? inputRow;
    public UIInputField? input;
    public UIButton? btnSend;

    /// <summary>Seconds a line stays before it fades while the box is closed.</summary>
    public float fadeAfter = 10f;

    /// <summary>Seconds the fade takes.</summary>
    public float fadeSeconds = 1.5f;

    /// <summary>Distance of the box from the safe area's bottom edge; raised above the stick on the phone layout.</summary>
    public float bottomMargin = 24f;

    /// <summary>The box's designed height; the HUD lowers the box below it when the window leaves less room.</summary>
    public float designHeight;

    private int shownVersion = -1;
    private float shownHeight;
    private float scroll;
    private float contentHeight;
    private bool shownOpen;
    private long closedOnFrame = -1;
    private readonly List<ChatLine> visible = new();

    public bool IsOpen { get; private set; }

    /// <summary>How far the open history is scrolled up from the newest line, in pixels.</summary>
    public float Scroll => scroll;

    /// <summary>The furthest the history can scroll: what of its lines does not fit the box.</summary>
    public float MaxScroll => MathF.Max(0f, contentHeight - VisibleHeight);

    private float VisibleHeight => lineArea is null ? 0f : MathF.Max(0f, box!.SizeDelta.Y + lineArea.OffsetMax.Y - lineArea.OffsetMin.Y);

    /// <summary>The wheel over the open box scrolls its history (away from the user shows older lines).</summary>
    public void OnScroll(PointerEventData eventData) => ScrollBy(eventData.ScrollDelta * ScrollStep);

    /// <summary>Dragging the open history down shows older lines, as on a phone.</summary>
    public void OnDrag(PointerEventData eventData) => ScrollBy(eventData.Delta.Y / MathF.Max(0.01f, lineArea?.Canvas?.ScaleFactor ?? 1f));

    /// <summary>Moves the open history by <paramref name="pixels"/> (positive: older lines come down into view).</summary>
    public void ScrollBy(float pixels)
    {
        if (!IsOpen)
            return;
        var next = Math.Clamp(scroll + pixels, 0f, MaxScroll);
        if (next == scroll)
            return;
        scroll = next;
        PlaceRows();
    }

    /// <summary>Places the box (raised above the touch stick when <paramref name="raised"/>) and binds the controls.</summary>
    public void Init(bool raised, float raisedBottom)
    {
        if (box is not null)
        {
            if (designHeight <= 0f)
                designHeight = box.SizeDelta.Y;
            bottomMargin = raised ? raisedBottom : 24f;
            box.Place(Vector2.Zero, new Vector2(24f, bottomMargin), box.SizeDelta);
        }
        if (input is not null)
        {
            input.CharacterLimit = 80;
            input.OnEndEdit.RemoveAllListeners();
            input.OnEndEdit.AddListener(EndEdit);
        }
        if (btnSend is not null)
        {
            btnSend.OnClick.RemoveAllListeners();
            btnSend.OnClick.AddListener(Submit);
        }
        SetOpen(false);
    }

    /// <summary>Opens the box and focuses the field.</summary>
    public void Open()
    {
        SetOpen(true);
        input?.ActivateInputField();
    }

    public void Close()
    {
        // A private conversation lasts while the box is open.
        GameChat.Current?.EndWhisper();
        if (input is not null && input.IsFocused)
            input.DeactivateInputField();
        SetOpen(false);
        closedOnFrame = Time.FrameCount;
    }

    /// <summary>Sends the field's text (if any) and closes the box.</summary>
    public void Submit()
    {
        var text = input?.Text ?? string.Empty;
        if (text.Trim().Length > 0 && GameChat.Current is { } chat && chat.Say(text))
            input!.Text = string.Empty;
        Close();
    }

    protected override void Update()
    {
        var system = UIEventSystem.Current;
        var typingElsewhere = system?.FocusedInputField is { } focused && focused != input;
        // Enter always opens the line; the chat key of the settings does too, unless it is being typed.
        // Alt+Enter is the fullscreen switch and leaves the chat alone.
        var enter = !Input.AltDuringFrame && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)
            || (input is not { IsFocused: true } && Input.GetKeyDown(Input.Bindings[InputBindings.Chat])));
        if (!typingElsewhere && closedOnFrame != Time.FrameCount)
        {
            if (enter && !IsOpen)
                Open();
            else if (enter && input is { IsFocused: false })
                input.ActivateInputField();
            else if (IsOpen && Input.GetKeyDown(Key.Escape) && input is { IsFocused: false })
                Close();
        }
        Refresh();
    }

    private void EndEdit(string text)
    {
        // The event system ends editing on Enter and Esc before this frame's updates; a click elsewhere leaves the box open.
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
            Submit();
        else if (Input.GetKeyDown(Key.Escape))
            Close();
    }

    private void SetOpen(bool open)
    {
        IsOpen = open;
        scroll = 0f;
        backdrop?.SceneObject.SetActive(open);
        inputRow?.SceneObject.SetActive(open);
        shownVersion = -1;
    }

    private void Refresh()
    {
        var chat = GameChat.Current;
        if (lineArea is null)
            return;
        var now = Time.RealtimeSinceStartupAsDouble;
        var version = chat?.Version ?? 0;
        var height = box?.SizeDelta.Y ?? 0f;
        if (version != shownVersion || IsOpen != shownOpen || height != shownHeight)
        {
            // A new line brings the newest back into view.
            if (version != shownVersion)
                scroll = 0f;
            if (input?.Placeholder is UIText hint)
                hint.Text = chat?.WhisperTarget is { } target ? "私聊 " + target.Name + "…" : Placeholder;
            Layout(chat);
            shownVersion = version;
            shownOpen = IsOpen;
            shownHeight = height;
        }
        for (var i = 0; i < visible.Count && i < rows.Count; i++)
            rows[i].SetAlpha(IsOpen ? 1f : Fade(now - visible[i].ShownAt));
    }

    /// <summary>Opacity of a line <paramref name="age"/> seconds old while the box is closed.</summary>
    internal float Fade(double age) => (float)Math.Clamp(1.0 - (age - fadeAfter) / fadeSeconds, 0.0, 1.0);

    // The newest line at the bottom, older ones above it, as many as fit the count of this state.
    private void Layout(GameChat? chat)
    {
        visible.Clear();
        if (chat is not null)
        {
            var limit = IsOpen ? OpenLineCount : ClosedLineCount;
            for (var i = chat.Lines.Count - 1; i >= 0 && visible.Count < limit; i--)
            {
                var line = chat.Lines[i];
                if (chat.IsShown(line))
                    visible.Add(line);
            }
        }
        var width = lineArea!.Rect.Width > 0f ? lineArea.Rect.Width : lineArea.SizeDelta.X;
        var y = 0f;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= visible.Count)
            {
                row.SceneObject.SetActive(false);
                continue;
            }
            var line = visible[i];
            var (text, color, caption, action) = Describe(chat!, line);
            row.SceneObject.SetActive(true);
            var size = row.Set(text, color, LineBackdrop, IsOpen ? caption : null, action, width);
            row.Rect.SizeDelta = size;
            y += size.Y + LineSpacing;
        }
        contentHeight = visible.Count > 0 ? y - LineSpacing : 0f;
        scroll = Math.Clamp(scroll, 0f, MaxScroll);
        PlaceRows();
        // The open box's panel reaches just above the top line.
        if (backdrop is not null && box is not null)
        {
            var top = lineArea.OffsetMin.Y + contentHeight + 12f;
            backdrop.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(box.SizeDelta.X, MathF.Min(box.SizeDelta.Y, top)));
        }
    }

    // Newest at the bottom of the clipped line area, older above, all moved down by the scroll.
    private void PlaceRows()
    {
        var y = -scroll;
        for (var i = 0; i < visible.Count && i < rows.Count; i++)
        {
            var size = rows[i].Rect.SizeDelta;
            rows[i].Rect.Place(Vector2.Zero, new Vector2(0f, y), size);
            y += size.Y + LineSpacing;
        }
    }

    private static (string Text, Color Color, string? Caption, Action? Action) Describe(GameChat chat, ChatLine line)
    {
        switch (line.Kind)
        {
            case ChatLineKind.Say:
                var own = GameChat.IsOwn(line);
                var name = line.Name;
                var username = line.Username;
                // A line names its speaker's account: the button offers 加为好友 / 私聊 / 屏蔽 for it.
                return (name + "：" + line.Text, SayText, own || username.Length == 0 ? null : "更多",
                    own || username.Length == 0 ? null : () => PlayerActions.Offer(username, name));
            case ChatLineKind.Whisper:
                var mine = GameChat.IsOwn(line);
                var text = mine ? "[私聊] 你 → " + line.ToName + "：" + line.Text : "[私聊] " + line.Name + "：" + line.Text;
                var peer = mine ? line.To : line.Username;
                var peerName = mine ? line.ToName : line.Name;
                return (text, WhisperText, "回复", () => { chat.BeginWhisper(peer, peerName); UIGame.Instance?.chat?.Open(); });
            case ChatLineKind.Muted:
                var mutedName = line.Name;
                var mutedUser = line.Username;
                return (line.Text, NoticeText, "取消屏蔽", () => chat.Unblock(mutedUser, mutedName));
            default:
                return (line.Text, NoticeText, null, null);
        }
    }
}
