/*
 * Builds the scene objects that the game's screens are made of, from bare rectangles up to buttons
 * and captioned text fields. Rect is the root of it: Box and Centered place its result and turn
 * the caller's downward y into the engine's upward y, while Fill stretches it over the parent. The
 * widget builders then add images, texts and controls to such a rectangle and return the component
 * the screen has to wire up. The class keeps no state, so building the same widget twice gives two
 * separate objects. Children are added in drawing order, as later siblings draw on top.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Content.Screens;

/// <summary>
/// Builders for the game's screens. Positions are given from the parent's top-left corner with y
/// growing downwards, the way a layout is sketched; they are turned into anchors and offsets here.
/// </summary>
public static class ScreenKit
{
    /// <summary>
    /// The new rectangle comes back without any placement, so the caller must follow with Place or
    /// FillParent, or hand it to something that lays it out, as ScrollList does with its content.
    /// </summary>
    public static UIRect Rect(Transform parent, string name) => new SceneObject(name, parent).AddComponent<UIRect>();

    /// <summary>A rectangle placed by its top-left corner inside the parent.</summary>
    public static UIRect Box(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var r = Rect(parent, name);
        // Anchor (0, 1) is the parent's top-left corner in y-up coordinates, hence the sign
        // change: topLeft (40, 150) is placed at (40, -150), 150 units below the top edge.
        r.Place(new Vector2(0, 1), new Vector2(topLeft.X, -topLeft.Y), size);
        return r;
    }

    /// <summary>A rectangle of <paramref name="size"/> centred in the parent, moved by <paramref name="offset"/> (y down).</summary>
    public static UIRect Centered(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var r = Rect(parent, name);
        r.Place(new Vector2(0.5f, 0.5f), new Vector2(offset.X, -offset.Y), size);
        return r;
    }

    /// <summary>A clipped, vertically scrolling list area inside <paramref name="parent"/>, inset by the two offsets;
    /// returns the content rect the rows go into. The indicator shows that more rows follow.</summary>
    public static UIRect ScrollList(Transform parent, string name, Vector2 offsetMin, Vector2 offsetMax, bool indicator)
    {
        var viewport = Fill(parent, name);
        // These go straight to the rect without a flip, so y grows upwards here, unlike in Box.
        // offsetMin counts from the parent's bottom-left corner and offsetMax from its top-right,
        // so an inset needs a positive offsetMin and a negative offsetMax: (10, 20) and (-10, -60)
        // leave 10 at the sides, 20 below and 60 above.
        viewport.OffsetMin = offsetMin;
        viewport.OffsetMax = offsetMax;
        var scroll = viewport.SceneObject.AddComponent<UIScrollView>();
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.Viewport = viewport;
        // The content is a child of the viewport, which gives the rows their clipped window. It
        // gets no placement here and is passed to Setup once the viewport and the scroll
        // directions are set.
        var content = Rect(viewport.Transform, "Content");
        scroll.Setup(content);
        // Drawn over the rows.
        if (indicator)
            UIScrollIndicator.AddTo(viewport, scroll, Color.FromHex("#3C82C8AA"));
        return content;
    }

    /// <summary>
    /// Covers the whole parent, less the inset on its sides, and so follows the parent's size.
    /// Callers that need uneven margins overwrite OffsetMin and OffsetMax afterwards, as ScrollList
    /// and InputBox do.
    /// </summary>
    public static UIRect Fill(Transform parent, string name, float inset = 0f)
    {
        var r = Rect(parent, name);
        r.FillParent(inset);
        return r;
    }

    /// <summary>
    /// Adds a new image component to the rect's own object, so call it once for a rect; to recolour
    /// later, change the image it returns.
    /// </summary>
    public static UIImage Paint(UIRect rect, Color color, float cornerRadius = 0f)
    {
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>
    /// Shows a texture in its own colours, as the tint is white. It takes no pointer hits, so a
    /// picture laid over a button does not swallow the clicks meant for it.
    /// </summary>
    public static UIImage Picture(UIRect rect, Texture texture, bool preserveAspect = true)
    {
        var image = rect.SceneObject.AddComponent<UIImage>();
        image.Sprite = texture;
        image.Color = Color.White;
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A white rounded card with a thin outline.</summary>
    public static UIRect Card(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var card = Centered(parent, name, size, offset);
        var image = Paint(card, Palette.Card, 20f);
        image.OutlineColor = Palette.CardOutline;
        image.OutlineWidth = 1f;
        return card;
    }

    /// <summary>
    /// Text does not wrap unless the caller sets Wrap, as Status does. The extent is the box that
    /// the alignment works in, so a centred label needs its full intended width here.
    /// </summary>
    public static UIText Label(Transform parent, string name, string text, float size, Color color, TextAlignment alignment, Vector2 topLeft, Vector2 extent)
    {
        var label = Box(parent, name, topLeft, extent).SceneObject.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A status line: one or two lines of wrapped text, empty at first.</summary>
    public static UIText Status(Transform parent, string name, Vector2 topLeft, Vector2 extent)
    {
        var status = Label(parent, name, string.Empty, 19, Palette.MutedInk, TextAlignment.MiddleCenter, topLeft, extent);
        status.Wrap = true;
        return status;
    }

    /// <summary>
    /// Builds a filled button when primary is set and an outlined white one otherwise. No click
    /// handler is attached; the caller does that on the returned button. The caption lives in a
    /// child named "Label", which other builders look up with GetComponentInChildren to change the
    /// text later.
    /// </summary>
    public static UIButton Button(Transform parent, string name, string caption, Vector2 topLeft, Vector2 size, bool primary, float fontSize = 22)
    {
        var r = Box(parent, name, topLeft, size);
        // The radius is held to half the height so that the corners cannot overlap: a 46-unit
        // button gets 14, a 20-unit one gets 10.
        var image = Paint(r, Color.White, MathF.Min(14f, size.Y / 2f));
        var button = r.SceneObject.AddComponent<UIButton>();
        // The state colours set below are applied to this image, so it must be the button's own
        // background.
        button.TargetGraphic = image;
        if (primary)
        {
            button.NormalColor = Palette.Primary;
            button.HighlightedColor = Palette.PrimaryHover;
            button.PressedColor = Palette.PrimaryPressed;
            button.SelectedColor = Palette.Primary;
            button.DisabledColor = Palette.Disabled;
        }
        else
        {
            image.OutlineColor = Palette.Primary;
            image.OutlineWidth = 1.5f;
            button.NormalColor = Color.White;
            button.HighlightedColor = Palette.SecondaryHover;
            button.PressedColor = Palette.SecondaryPressed;
            button.SelectedColor = Color.White;
            button.DisabledColor = Color.FromHex("#F1F3F6");
        }
        var label = Fill(r.Transform, "Label").SceneObject.AddComponent<UIText>();
        label.Text = caption;
        label.FontSize = fontSize;
        label.Color = primary ? Color.White : Palette.Primary;
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }

    /// <summary>A text link: a button with no background, just coloured text.</summary>
    public static UIButton Link(Transform parent, string name, string caption, Vector2 topLeft, Vector2 size, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var r = Box(parent, name, topLeft, size);
        // The image starts out invisible but is still needed: it is the graphic that takes the
        // hover and pressed colours, with 8-unit corners.
        var image = Paint(r, Color.Clear, 8f);
        var button = r.SceneObject.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.NormalColor = Color.Clear;
        button.HighlightedColor = Palette.SecondaryHover;
        button.PressedColor = Palette.SecondaryPressed;
        button.SelectedColor = Color.Clear;
        button.DisabledColor = Color.Clear;
        var label = Fill(r.Transform, "Label").SceneObject.AddComponent<UIText>();
        label.Text = caption;
        label.FontSize = 20;
        label.Color = Palette.Primary;
        label.Alignment = alignment;
        return button;
    }

    /// <summary>A labelled text field: the caption above, the field below, a focus ring when editing.</summary>
    /// <summary>Keeps a field's text and hint clear of a marker drawn inside its right end.</summary>
    public static void ClearRightEnd(UIInputField field, float room)
    {
        // Either text may be absent and is then skipped. The right offset is replaced, not added
        // to, so a room of 40 gives 40 units in place of the standard 14, and a second call does
        // not pile up. The vertical offset is kept.
        foreach (var label in new[] { field.TextComponent, field.Placeholder })
        {
            if (label is not null)
                label.RectTransform.OffsetMax = new Vector2(-room, label.RectTransform.OffsetMax.Y);
        }
    }

    /// <summary>A text field in the house style (rounded field colour, outline, hint and text inset 14 units).</summary>
    public static UIInputField InputBox(Transform parent, string name, string hint, Vector2 topLeft, Vector2 size,
        float cornerRadius = 10f, float hintSize = 20f)
    {
        var r = Box(parent, name, topLeft, size);
        var image = Paint(r, Palette.Field, cornerRadius);
        image.OutlineColor = Palette.FieldOutline;
        image.OutlineWidth = 1.5f;
        var field = r.SceneObject.AddComponent<UIInputField>();
        field.TargetGraphic = image;
        field.NormalColor = Palette.Field;
        field.HighlightedColor = Color.FromHex("#F7FAFF");
        field.SelectedColor = Palette.FieldFocus;
        field.PressedColor = Palette.FieldFocus;
        field.CaretColor = Palette.Primary;
        var placeholder = Fill(r.Transform, "Placeholder").SceneObject.AddComponent<UIText>();
        // Insets the hint by 14 at the sides and 2 above and below, so a 300 by 46 box leaves 272
        // by 42. The typed text further down uses the same numbers; change both together or the
        // text will jump sideways when it replaces the hint.
        placeholder.RectTransform.OffsetMin = new Vector2(14, 2);
        placeholder.RectTransform.OffsetMax = new Vector2(-14, -2);
        placeholder.Text = hint;
        placeholder.FontSize = hintSize;
        placeholder.Color = Palette.Hint;
        placeholder.Alignment = TextAlignment.MiddleLeft;
        placeholder.Wrap = false;
        // The hint stays on one line, so a long one is made smaller to fit the box, though not
        // below size 13.
        placeholder.SceneObject.AddComponent<UITextShrinkToFit>().minimumFontSize = 13f;
        var text = Fill(r.Transform, "Text").SceneObject.AddComponent<UIText>();
        text.RectTransform.OffsetMin = new Vector2(14, 2);
        text.RectTransform.OffsetMax = new Vector2(-14, -2);
        text.FontSize = 21;
        text.Color = Palette.Ink;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Wrap = false;
        // The field only knows its two texts through these references, and ClearRightEnd reads
        // them too, so it can only be used after this point.
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Stacks a 24-unit caption, a gap of 2 and a 46-unit box, so a field takes 72 units of height
    /// from topLeft.Y; space fields further apart than that. The returned field carries the plain
    /// name, its caption the name with "Caption" added.
    /// </summary>
    public static UIInputField Field(Transform parent, string name, string caption, string hint, Vector2 topLeft, float width,
        bool password = false, int characterLimit = 0)
    {
        Label(parent, name + "Caption", caption, 18, Palette.MutedInk, TextAlignment.MiddleLeft, topLeft, new Vector2(width, 24));
        var field = InputBox(parent, name, hint, topLeft + new Vector2(0, 26), new Vector2(width, 46));
        if (password)
            field.ContentType = InputContentType.Password;
        // Zero or less means no limit is set and no notice is built. The notice shares the
        // caption's strip but is right-aligned, so a long caption can run into it.
        if (characterLimit > 0)
        {
            field.CharacterLimit = characterLimit;
            var notice = Label(parent, name + "Limit", string.Empty, 15, Palette.Error, TextAlignment.MiddleRight, topLeft, new Vector2(width, 24));
            notice.SceneObject.SetActive(false);
            // Goes on the field's object rather than on the notice, because the notice starts
            // inactive.
            var limit = field.SceneObject.AddComponent<FieldLimitNotice>();
            limit.field = field;
            limit.notice = notice;
        }
        return field;
    }
}
