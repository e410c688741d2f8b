/*
 * Checks name plates and speech bubbles at three levels: the user setting that hides plates, the
 * overlay layout that keeps plates off a bubble, and the height a bubble must clear. The first
 * test builds a whole player and asks the UI context what it would draw. The second passes
 * hand-made label inputs straight to the layout. The third compares the bubble's own estimate of
 * plate height with the scale the layout gives that plate.
 */
using System.Numerics;
using Island.Content;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client.Tests.Game;

/// <summary>A speech bubble and the name plates around it, as the world overlay lays them out.</summary>
public sealed class SpeechBubblePlacementTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The 44 unit height set here is repeated by hand in the label inputs and in the half-height
    /// assertion below, so a change has to be made in all three places.
    /// </summary>
    private static UICanvas Plate()
    {
        var plate = new SceneObject("NamePlate");
        var canvas = plate.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldUnitsPerPixel = 0.006f;
        canvas.RectTransform.SizeDelta = new Vector2(220f, 44f);
        plate.AddComponent<UIWorldLabel>();
        return canvas;
    }

    [Fact]
    public void Turning_name_plates_off_hides_the_players_plates_and_keeps_their_speech_bubbles()
    {
        var player = engine.Host.Scene.Instantiate(PlayerTemplate.Build(CharacterTemplate.BuildModel)).GetComponent<PlayerController>()!;
        var plate = player.nameText!.GetComponentInParent<UICanvas>(includeInactive: true)!;
        var speech = player.GetComponentInChildren<SpeechBubble>(includeInactive: true)!;
        speech.Show("潮池", "名字牌关了也能看到我说话", 5f);
        var bubble = speech.GetComponent<UICanvas>()!;
        var ui = UIContext.Of(engine.Context);
        // Both must be drawn before the setting changes, or the later check on the plate would
        // pass for the wrong reason. No frame is stepped in between, so the setting has to take
        // effect at once.
        Assert.True(ui.DrawsWorldCanvas(plate));
        Assert.True(ui.DrawsWorldCanvas(bubble));

        UserSettingsStore.For(engine.Context).Update(s => s.Display.NamePlates = false);
        Assert.False(ui.DrawsWorldCanvas(plate));
        Assert.True(ui.DrawsWorldCanvas(bubble));
    }

    [Fact]
    public void A_name_plate_that_would_cover_a_bubble_moves_off_it_and_the_bubble_keeps_its_place_and_size()
    {
        var bubble = SpeechBubbleTemplate.Build(new SceneObject("Player").Transform);
        var bubbleLabel = bubble.GetComponent<UIWorldLabel>();
        Assert.NotNull(bubbleLabel);
        var plate = Plate().GetComponent<UIWorldLabel>()!;
        // A nearer player's plate right over the words of a farther one's bubble, and the speaker's own plate just below.
        WorldLabelInput[] labels =
        [
            new() { Centre = new Vector2(400f, 212f), Distance = 9f, NaturalScale = 0.4f, Size = new Vector2(220f, 44f), Settings = plate },
            new() { Centre = new Vector2(400f, 200f), Distance = 15f, NaturalScale = 0.47f, Size = new Vector2(120f, 48f), Settings = bubbleLabel },
            new() { Centre = new Vector2(400f, 225f), Distance = 15f, NaturalScale = 0.25f, Size = new Vector2(220f, 44f), Settings = plate },
        ];
        var placed = new WorldLabelPlacement[labels.Length];
        // Results come back at the index of their input, so placed[1] is the bubble. At its
        // natural scale it spans about 188.7 to 211.3 px in height, and the first plate starts at
        // 203.2, an overlap of some 8 px to resolve.
        new WorldLabelLayout().Layout(labels, placed);

        Assert.True(placed[1].Visible);
        Assert.Equal(labels[1].Centre, placed[1].Centre);
        Assert.Equal(labels[1].NaturalScale, placed[1].Scale, 5);
        var bubbleHalf = labels[1].Size * placed[1].Scale * 0.5f;
        foreach (var i in new[] { 0, 2 })
        {
            // A plate the layout hides covers nothing, so hiding counts as a valid outcome.
            if (!placed[i].Visible)
                continue;
            var half = labels[i].Size * placed[i].Scale * 0.5f;
            // Lower of the two bottom edges minus higher of the two top edges: positive means the
            // heights cross. Horizontal position is ignored, so a plate shifted only sideways
            // would still fail.
            var overlapY = MathF.Min(placed[i].Centre.Y + half.Y, placed[1].Centre.Y + bubbleHalf.Y) - MathF.Max(placed[i].Centre.Y - half.Y, placed[1].Centre.Y - bubbleHalf.Y);
            Assert.True(overlapY <= 0f, $"plate {i} covers the bubble by {overlapY} px");
        }
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(15f)]
    [InlineData(28f)]
    public void The_bubble_clears_the_plate_at_the_size_the_plate_is_drawn(float distance)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var plate = Plate();
        var half = SpeechBubble.DrawnPlateHalfHeight(plate, camera, distance);
        // Pixels per world unit at that distance, as the overlay projects it.
        var pixelsPerUnit = camera.PixelHeight * 0.5f / (distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        // World units per canvas pixel times screen pixels per world unit gives the natural scale,
        // which the layout then adjusts for distance.
        var (scale, _) = WorldLabelLayout.SizeAndFade(plate.WorldUnitsPerPixel * pixelsPerUnit, distance, plate.GetComponent<UIWorldLabel>());
        Assert.Equal(44f * 0.5f * scale, half * pixelsPerUnit, 2);
    }
}
