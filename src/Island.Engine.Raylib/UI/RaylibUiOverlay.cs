/*
 * Draws one frame of UI in two passes that share DrawCanvas. DrawWorld projects the centre of each
 * world canvas to pixels, lets the label layout choose its place, scale and alpha, and draws it
 * with a matrix built from that. DrawScreen lays the UI out and then draws the screen canvases
 * with their own matrices. DrawCanvas walks the elements and hands images and texts to DrawImage
 * and DrawText, which turn an element's matrix into a pixel rectangle through Frame. The current
 * fade and the active scissor are fields, so each pass must leave them reset for what is drawn
 * next.
 */
using System.Numerics;
using Island.Engine.Platform;
using Island.Engine.Raylib.Text;
using Island.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Island.Engine.Raylib.UI;

/// <summary>
/// Draws the UI toolkit's canvases with Raylib: world-space canvases (name plates) projected with
/// the frame's camera and scaled by distance, nearest on top; then the screen-space canvases in
/// draw order: rounded rectangles with outlines, pictures, text, the caret and selection of the
/// focused field, with scissor clipping for scroll views. It installs its font's metrics as the
/// UI's text measurer. GL thread (the engine's main thread) only.
/// </summary>
public sealed class RaylibUiOverlay : IFrameOverlay, IDisposable
{
    private readonly GlyphAtlasFont font;
    private readonly UiTextureCache textures = new();
    /// <summary>
    /// Scratch list refilled by DrawWorld. Depth is the clip-space W, Screen the projected centre
    /// in pixels, Scale the pixels per canvas unit before the label layout adjusts it.
    /// </summary>
    private readonly List<(UICanvas Canvas, float Depth, Vector2 Screen, float Scale)> worldCanvases = new();
    private readonly WorldLabelLayout labelLayout = new();
    private readonly List<ScreenRect> controls = new();
    /// <summary>
    /// Both arrays grow together and share their index with the sorted worldCanvases; entries past
    /// the current count are leftovers of earlier frames.
    /// </summary>
    private WorldLabelInput[] labelInputs = new WorldLabelInput[16];
    private WorldLabelPlacement[] labelPlacements = new WorldLabelPlacement[16];
    /// <summary>
    /// Multiplied into image, outline and glyph alpha by Faded. It differs from 1 only while
    /// DrawWorld draws one label.
    /// </summary>
    private float drawAlpha = 1f;
    /// <summary>
    /// The clip Raylib has now, null when scissoring is off. Change it only through SetScissor,
    /// which compares against it to decide whether to call Raylib at all.
    /// </summary>
    private ScreenRect? scissor;

    /// <summary>
    /// The overlay takes ownership of the font: Dispose disposes it as well.
    /// </summary>
    public RaylibUiOverlay(GlyphAtlasFont font) => this.font = font;

    /// <summary>An overlay with the system's Chinese font (see <see cref="FontLocator"/>).</summary>
    public static RaylibUiOverlay CreateWithSystemFont() => new(GlyphAtlasFont.LoadSystemFont());

    public GlyphAtlasFont Font => font;

    public UiTextureCache Textures => textures;

    /// <summary>Makes the UI of <paramref name="context"/> measure text with this overlay's font; call once at start-up.</summary>
    public void Attach(EngineContext context) => UIContext.Of(context).TextMeasurer = font.Measurer;

    public void DrawWorld(EngineContext context, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var ui = UIContext.Of(context);
        Attach(context);
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        var viewProjection = view * projection;
        worldCanvases.Clear();
        var canvases = ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!ui.DrawsWorldCanvas(canvas))
                continue;
            // With a perspective projection W is the distance along the view direction. Dropping
            // small and negative values removes canvases behind the camera and keeps the divisions
            // by W below from blowing up.
            var clip = Vector4.Transform(new Vector4(canvas.Transform.Position, 1f), viewProjection);
            if (clip.W <= 0.05f)
                continue;
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // The screen spans -1 to 1; the margin keeps labels whose centre is just outside but
            // whose edge may still show. On a 1000 pixel wide screen, 1.5 is x = 1250.
            if (MathF.Abs(ndc.X) > 1.5f || MathF.Abs(ndc.Y) > 1.5f)
                continue;
            // Y is turned over because it grows upwards here and downwards on the screen: at 800 x
            // 600, (0, 0) becomes (400, 300) and (0, 1) becomes (400, 0).
            var screen = new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
            // M22 is the projection's vertical scale, so this is the pixel size of one canvas unit
            // at that depth. With 0.01 world units per pixel, M22 1.5, height 800 and W 6 it is 1;
            // at W 12 it is 0.5.
            var pixelsPerUnit = canvas.WorldUnitsPerPixel * projection.M22 * 0.5f * height / clip.W;
            worldCanvases.Add((canvas, clip.W, screen, pixelsPerUnit));
        }
        // Must come before the label inputs are filled, since placements are matched back to
        // canvases by index. The sort is not stable, so canvases at equal depth have no fixed
        // order.
        worldCanvases.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var n = worldCanvases.Count;
        if (labelInputs.Length < n)
        {
            // At least doubles, so a slowly growing count does not allocate every frame: from 16,
            // a need of 20 gives 32 and a need of 40 gives 40. Nothing is copied, as the loop
            // below refills the entries.
            labelInputs = new WorldLabelInput[Math.Max(n, labelInputs.Length * 2)];
            labelPlacements = new WorldLabelPlacement[labelInputs.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var (canvas, depth, screen, scale) = worldCanvases[i];
            labelInputs[i] = new WorldLabelInput
            {
                Centre = screen,
                Distance = depth,
                NaturalScale = scale,
                Size = canvas.RectTransform.SizeDelta,
                Settings = canvas.GetComponent<UIWorldLabel>(),
            };
        }
        CollectControls(ui);
        // The last span looks straight into the list's storage, so nothing may be added to the
        // controls while the layout runs.
        labelLayout.Layout(labelInputs.AsSpan(0, n), labelPlacements.AsSpan(0, n), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(controls));
        // Farthest first, so nearer labels are drawn over farther ones.
        for (var i = 0; i < n; i++)
        {
            var placement = labelPlacements[i];
            if (!placement.Visible)
                continue;
            var scale = placement.Scale;
            // The negative Y scale turns the canvas's upward axis into the screen's downward one.
            // With scale 2 and centre (100, 50), canvas point (10, 5) lands on (120, 40).
            var toScreen = Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(placement.Centre);
            drawAlpha = placement.Alpha;
            DrawCanvas(context, worldCanvases[i].Canvas, toScreen, scale);
            drawAlpha = 1f;
        }
    }

    // The screen's controls from this frame's layout: world labels keep out from under them.
    private void CollectControls(UIContext ui)
    {
        controls.Clear();
        var canvases = ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpace)
                continue;
            var elements = canvas.Elements;
            for (var i = 0; i < elements.Count; i++)
            {
                var element = elements[i];
                // The negated pattern also matches a missing UISelectable, so plain images and
                // texts do not push labels away.
                if (element.IsDestroyed || !element.SceneObject.ActiveInHierarchy || element.GetComponent<UISelectable>() is not { IsActiveAndEnabled: true })
                    continue;
                // Only the visible part of a control counts. One scrolled wholly out of its view
                // intersects to zero size and is dropped by the check below.
                var b = element.HasClip ? Intersect(element.ScreenBounds, element.ClipRect) : element.ScreenBounds;
                if (b.Width > 0f && b.Height > 0f)
                    controls.Add(b);
            }
        }
    }

    public void DrawScreen(EngineContext context, int width, int height)
    {
        var ui = UIContext.Of(context);
        Attach(context);
        font.Prepare();
        // The measurer is attached and the font prepared before this, so a layout that measures
        // text uses this font; the matrices and scale factors are read only after it.
        ui.UpdateLayout(width, height);
        var canvases = ui.Canvases;
        ScreenGraphicsDrawn = 0;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
                DrawCanvas(context, canvas, canvas.CanvasToScreen, canvas.ScaleFactor);
        }
        // Only the screen pass ends the texture cache's frame, so textures fetched by DrawWorld
        // since the last end fall into the same one.
        textures.EndFrame();
    }

    /// <summary>Images and texts the last screen pass drew (the window's screenshot runs wait for the first).</summary>
    public int ScreenGraphicsDrawn { get; private set; }

    /// <summary>
    /// Draws the elements in list order, so later ones cover earlier ones, and each element's
    /// components in their own order. The scale serves only as a fallback for texts whose area has
    /// no width.
    /// </summary>
    private void DrawCanvas(EngineContext context, UICanvas canvas, Matrix3x2 canvasToScreen, float scale)
    {
        var elements = canvas.Elements;
        // Collect new characters first so the atlases are rebuilt once, before anything is drawn.
        for (var i = 0; i < elements.Count; i++)
        {
            var text = elements[i].GetComponent<UIText>();
            if (text is not null && text.IsActiveAndEnabled)
            {
                font.Require(text.Text);
                // Ellipsize may add this character to a field's text, which need not contain it
                // itself.
                if (text.EditingField is not null)
                    font.Require("…");
            }
        }
        var world = canvas.RenderMode == CanvasRenderMode.WorldSpace;
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element.IsDestroyed || !element.SceneObject.ActiveInHierarchy)
                continue;
            SetScissor(!world && element.HasClip ? element.ClipRect : null);
            var components = element.SceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case UIImage image when image.IsActiveAndEnabled:
                        DrawImage(image, element, canvasToScreen, scale);
                        if (!world && image.DrawColor.A > 0f)
                            ScreenGraphicsDrawn++;
                        break;
                    case UIText text when text.IsActiveAndEnabled:
                        DrawText(context, text, element, canvasToScreen, scale, world ? null : (element.HasClip ? element.ClipRect : null));
                        if (!world && text.Text.Length > 0)
                            ScreenGraphicsDrawn++;
                        break;
                }
            }
        }
        // Leaves no clip behind for the next canvas or for whatever is drawn after the overlay.
        SetScissor(null);
    }

    private void DrawImage(UIImage image, UIRect element, Matrix3x2 canvasToScreen, float canvasScale)
    {
        var color = ToRaylib(Faded(image.DrawColor));
        var area = image.GetDrawRect(element.Rect);
        var m = element.LocalToCanvas * canvasToScreen;
        var frame = Frame.From(m, area);
        // Returns before the matrix is pushed; past this point every path must reach the PopMatrix
        // at the end.
        if (frame.Width < 0.5f || frame.Height < 0.5f)
            return;
        var rotated = frame.IsRotated;
        // A turned element is drawn at (0, 0) in a space moved to its top-left corner and rotated
        // about it; an unturned one uses screen coordinates directly.
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(frame.Origin.X, frame.Origin.Y, 0f);
            Rlgl.Rotatef(frame.AngleDegrees, 0f, 0f, 1f);
        }
        var rect = rotated ? new Rectangle(0, 0, frame.Width, frame.Height) : new Rectangle(frame.Origin.X, frame.Origin.Y, frame.Width, frame.Height);
        // Pixels per element unit, taken from the width: an area 200 wide shown 300 pixels wide
        // gives 1.5, so a corner radius of 8 becomes 12. The lower bound avoids dividing by zero.
        var pixelScale = frame.Width / MathF.Max(area.Width, 1e-3f);
        if (image.Sprite is { } sprite)
        {
            var gpu = textures.Get(sprite);
            if (color.A > 0)
                Raylib_cs.Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, sprite.Width, sprite.Height), rect, Vector2.Zero, 0f, color);
        }
        else if (color.A > 0)
        {
            var radius = image.CornerRadius * pixelScale;
            if (radius >= 0.5f)
                Raylib_cs.Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
            else
                Raylib_cs.Raylib.DrawRectangleRec(rect, color);
        }
        // Independent of the fill, so an image with a fully transparent colour can still show its
        // outline.
        if (image.OutlineWidth > 0f && image.OutlineColor.A > 0f)
        {
            var thick = MathF.Max(1f, image.OutlineWidth * pixelScale);
            var radius = image.CornerRadius * pixelScale;
            var outline = ToRaylib(Faded(image.OutlineColor * image.Tint));
            // Raylib draws rounded outlines outside the rectangle: draw them on its inner edge.
            var inner = new Rectangle(rect.X + thick, rect.Y + thick, rect.Width - 2 * thick, rect.Height - 2 * thick);
            // The inner radius is the outer one less the thickness, so the outside edge keeps the
            // fill's curve: radius 12 and thickness 3 give 9. Square outlines take the full
            // rectangle because Raylib draws those inwards.
            if (radius >= 0.5f)
                Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0.5f, radius - thick)), Segments(radius), thick, outline);
            else
                Raylib_cs.Raylib.DrawRectangleLinesEx(rect, thick, outline);
        }
        if (rotated)
            Rlgl.PopMatrix();
    }

    /// <summary>
    /// The clip passed in must be the one already set by DrawCanvas: a field's text narrows it for
    /// a while and puts it back at the end.
    /// </summary>
    private void DrawText(EngineContext context, UIText text, UIRect element, Matrix3x2 canvasToScreen, float canvasScale, ScreenRect? clip)
    {
        var area = element.Rect;
        var m = element.LocalToCanvas * canvasToScreen;
        var frame = Frame.From(m, area);
        var pixelScale = frame.Width / MathF.Max(area.Width, 1e-3f);
        // An area without width gives a scale of 0 above, which would shrink the text to nothing,
        // so the scale comes from the canvas and the transform instead.
        if (area.Width <= 0f)
            pixelScale = canvasScale * element.Transform.LossyScale.X;
        var measurer = font.Measurer;
        var lines = text.GetLines(measurer, area.Width, out var lineHeight);
        var count = text.GetVisibleLineCount(measurer, area);
        var field = text.EditingField;
        var editing = field is not null && field.IsFocused && !field.IsDestroyed;
        // Any text edited by a field is clipped to its own rectangle, scrolled or not, so long
        // input cannot spill over its neighbours.
        var scrolled = text.HorizontalScroll != 0f || field is not null;
        if (scrolled)
            SetScissor(Intersect(clip, frame.Bounds));
        var color = ToRaylib(Faded(text.DrawColor));
        var em = text.FontSize * pixelScale;

        // Drawn before the glyphs so that it lies behind them. Selection and caret are both placed
        // on the first line only.
        if (editing && field!.HasSelection && lines.Count > 0)
        {
            var origin = text.GetLineOrigin(area, lines[0], 0, count, lineHeight);
            var x0 = frame.Origin.X + field.GetIndexOffset(measurer, field.SelectionStart) * pixelScale;
            var x1 = frame.Origin.X + field.GetIndexOffset(measurer, field.SelectionEnd) * pixelScale;
            var top = Vector2.Transform(origin, m).Y;
            Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x0, top, x1 - x0, lineHeight * pixelScale), ToRaylib(field.SelectionColor));
        }

        // Glyphs are drawn only for unturned elements.
        if (color.A > 0 && !frame.IsRotated)
        {
            for (var i = 0; i < count; i++)
            {
                var line = lines[i];
                var origin = text.GetLineOrigin(area, line, i, count, lineHeight);
                // The scroll is in element units, so it is taken off before the transform; a
                // positive value moves the text left.
                origin.X -= text.HorizontalScroll;
                var p = Vector2.Transform(origin, m);
                var shown = text.Text.AsSpan(line.Start, line.Length);
                // A field at rest whose text is longer than it ends in "…" instead of a glyph cut in half.
                if (field is not null && !editing && text.HorizontalScroll == 0f)
                    shown = Ellipsize(measurer, shown, text.FontSize, area.Width);
                font.DrawLine(shown, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), em, color);
            }
        }

        // Unscaled time lets the caret blink independently of the game's time scale. The stroke is
        // about 2 units wide but never under 1 pixel, and is inset by 12% at both ends: a 20 pixel
        // line gives a caret 15.2 high.
        if (editing && field!.IsCaretVisible(context.Time.UnscaledTime) && lines.Count > 0)
        {
            var origin = text.GetLineOrigin(area, lines[0], 0, count, lineHeight);
            var top = Vector2.Transform(origin, m).Y;
            var x = MathF.Round(frame.Origin.X + field.GetCaretOffset(measurer) * pixelScale);
            var caretWidth = MathF.Max(1f, MathF.Round(2f * pixelScale));
            var inset = lineHeight * pixelScale * 0.12f;
            Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, top + inset, caretWidth, lineHeight * pixelScale - 2 * inset), ToRaylib(field.CaretColor));
        }
        if (scrolled)
            SetScissor(clip);
    }

    /// <summary>
    /// Cuts characters from the end until the rest fits beside the "…". With width 100 and a "…" of
    /// 10, the kept part is at most 90 wide. If nothing fits, the "…" is returned alone, even where
    /// it is wider than the field.
    /// </summary>
    private static ReadOnlySpan<char> Ellipsize(ITextMeasurer measurer, ReadOnlySpan<char> line, float fontSize, float width)
    {
        if (TextLayout.MeasureWidth(measurer, line, fontSize) <= width)
            return line;
        var room = width - TextLayout.MeasureWidth(measurer, "…", fontSize);
        var keep = line.Length;
        while (keep > 0 && TextLayout.MeasureWidth(measurer, line[..keep], fontSize) > room)
            keep--;
        // The cut may fall inside a surrogate pair; half a pair is no character, so its first half
        // goes too.
        if (keep > 0 && char.IsHighSurrogate(line[keep - 1]))
            keep--;
        return string.Concat(line[..keep], "…").AsSpan();
    }

    private void SetScissor(ScreenRect? rect)
    {
        // Raylib draws its pending batch when scissoring begins or ends, so keeping an equal clip
        // saves a flush per element.
        if (Nullable.Equals(rect, scissor))
            return;
        if (scissor is not null)
            Raylib_cs.Raylib.EndScissorMode();
        scissor = rect;
        if (rect is { } r)
        {
            // Rounded outwards so that partly covered pixels stay visible: from 10.4 to 20.2 gives
            // x = 10 and width 11.
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        }
    }

    /// <summary>
    /// A null first rectangle means no limit. Rectangles that do not meet give zero size rather
    /// than null, so everything is clipped away: 0 to 10 against 15 to 20 gives x = 15, width 0.
    /// </summary>
    private static ScreenRect Intersect(ScreenRect? a, ScreenRect b)
    {
        if (a is not { } r)
            return b;
        var x = MathF.Max(r.X, b.X);
        var y = MathF.Max(r.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(0, MathF.Min(r.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(r.YMax, b.YMax) - y));
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side. A 100 x 40 rectangle with radius
    /// 10 gives 0.5; from radius 20 upwards it stays at 1, and an empty rectangle gives 0.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// More segments for larger corners, within limits: radius 4 gives 6, 16 gives 12 and 40 gives
    /// 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.75f), 6, 24);

    private Engine.Color Faded(Engine.Color c) => drawAlpha >= 1f ? c : new Engine.Color(c.R, c.G, c.B, c.A * drawAlpha);

    private static RColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
    }

    /// <summary>An element's rectangle on the screen: top-left corner, size in pixels and turn.</summary>
    private readonly record struct Frame(Vector2 Origin, float Width, float Height, float AngleDegrees, ScreenRect Bounds)
    {
        /// <summary>
        /// The tolerance keeps rounding noise in the matrix from counting as a turn.
        /// </summary>
        public bool IsRotated => MathF.Abs(AngleDegrees) > 0.01f;

        /// <summary>
        /// The layout's Y grows upwards, so YMax is the top edge. With scale (2, -2) and offset
        /// (100, 50), a rectangle from (0, 0) to (10, 5) gets origin (100, 40), width 20, height 10
        /// and angle 0.
        /// </summary>
        public static Frame From(Matrix3x2 m, LayoutRect r)
        {
            var topLeft = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var topRight = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var bottomLeft = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            var bottomRight = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var across = topRight - topLeft;
            var down = bottomLeft - topLeft;
            var angle = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
            // All four corners are needed because a turned rectangle's top-left corner is not the
            // smallest point of its bounds.
            var min = Vector2.Min(Vector2.Min(topLeft, topRight), Vector2.Min(bottomLeft, bottomRight));
            var max = Vector2.Max(Vector2.Max(topLeft, topRight), Vector2.Max(bottomLeft, bottomRight));
            return new Frame(topLeft, across.Length(), down.Length(), angle, new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
        }
    }
}
