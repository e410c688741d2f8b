/*
 * Drives text input fields through a headless UI scene and checks what a player's clicks and keys
 * do to them. Each test builds its own UiScene, adds fields at fixed screen positions, then
 * clicks, types or taps keys through it. Results are read from the field's state, from its text
 * component and from lists that listeners fill. A field has to be focused, by a click or Tab,
 * before typed keys reach it. Tests that depend on time run the host for a set span or pass a time
 * in.
 */
using System.Numerics;
using Island.Engine.UI;

namespace Island.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The listener lists record every event in order, so the asserts check both how often an event
    /// fires and with what text. Four typed characters give four value changes, each with the whole
    /// text so far.
    /// </summary>
    [Fact]
    public void Typing_raises_value_changed_per_edit_and_enter_ends_the_edit()
    {
        using var ui = new UiScene();
        var field = ui.Field("Name", new Vector2(100, 100));
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        ui.Type("ab小岛");
        Assert.Equal(["a", "ab", "ab小", "ab小岛"], changes);
        Assert.Equal("ab小岛", field.TextComponent!.Text);

        // Backspace takes the last character and gives "ab小". Home only moves the caret and raises
        // nothing, then Delete takes the "a" after the caret and gives "b小". Three keys therefore
        // add two entries.
        ui.Tap(Key.Backspace);
        ui.Tap(Key.Home);
        ui.Tap(Key.Delete);
        Assert.Equal(["a", "ab", "ab小", "ab小岛", "ab小", "b小"], changes);
        Assert.Empty(ends);

        ui.Tap(Key.Enter);
        Assert.Equal(["b小"], ends);
        Assert.False(field.IsFocused);

        // Typing while unfocused changes nothing.
        ui.Type("x");
        Assert.Equal("b小", field.Text);
    }

    [Fact]
    public void Losing_focus_by_a_click_elsewhere_or_escape_ends_the_edit()
    {
        using var ui = new UiScene();
        var field = ui.Field("Name", new Vector2(100, 100));
        var button = ui.Button("Go", new Vector2(100, 300), new Vector2(200, 60));
        var order = new List<string>();
        field.OnEndEdit.AddListener(t => order.Add("end:" + t));
        button.OnClick.AddListener(() => order.Add("click"));

        // The field ends its edit before the button reports its click, so a click handler such as
        // a submit button already sees the finished text.
        ui.Click(new Vector2(150, 120));
        ui.Type("玩家");
        ui.Click(new Vector2(150, 320));
        Assert.Equal(["end:玩家", "click"], order);

        // The last entry before this was "click", so finding "end:玩家" at the end proves that
        // Escape raised a new event, even though this edit changed no text.
        ui.Click(new Vector2(150, 120));
        ui.Tap(Key.Escape);
        Assert.Equal("end:玩家", order[^1]);
        Assert.False(field.IsFocused);

        // Clicking empty screen unfocuses too.
        ui.Click(new Vector2(150, 120));
        ui.Click(new Vector2(1000, 600));
        // The four entries are the first end and click, the end by Escape, and the end by the
        // click on empty screen.
        Assert.Equal(4, order.Count);
    }

    [Fact]
    public void Tab_moves_focus_through_the_fields_in_draw_order()
    {
        using var ui = new UiScene();
        var first = ui.Field("First", new Vector2(100, 100));
        var second = ui.Field("Second", new Vector2(100, 200));
        var third = ui.Field("Third", new Vector2(100, 300));
        third.Interactable = false;
        var ended = new List<string>();
        first.OnEndEdit.AddListener(_ => ended.Add("first"));
        ui.Frame();

        // Nothing is focused yet, so the first Tab lands on the first field. The next one moves on
        // and also ends the edit of the field it leaves.
        ui.Tap(Key.Tab);
        Assert.True(first.IsFocused);
        ui.Tap(Key.Tab);
        Assert.True(second.IsFocused);
        Assert.Equal(["first"], ended);
        ui.Tap(Key.Tab); // the disabled field is skipped
        Assert.True(first.IsFocused);
        // Shift stays down for the whole Tab tap, so the key is read together with its modifier.
        // From first the focus goes to second, and the disabled third is passed over again.
        ui.Input.PressKey(Key.LeftShift);
        ui.Tap(Key.Tab);
        ui.Input.ReleaseKey(Key.LeftShift);
        Assert.True(second.IsFocused);
    }

    [Fact]
    public void Setting_the_text_notifies_unless_asked_not_to()
    {
        using var ui = new UiScene();
        var field = ui.Field("F", new Vector2(100, 100));
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // The first assignment notifies, the second sets an equal value and stays silent, and the
        // last changes the shown text without an event. One entry remains.
        field.Text = "甲";
        field.Text = "甲";
        field.SetTextWithoutNotify("乙");
        Assert.Equal(["甲"], changes);
        Assert.Equal("乙", field.TextComponent!.Text);
    }

    [Fact]
    public void Password_fields_mask_the_text_and_the_limit_holds()
    {
        using var ui = new UiScene();
        var field = ui.Field("Password", new Vector2(100, 100));
        // The hint is a child object of the field. The field switches that whole object on while
        // it is empty and off once it has text, which is why ActiveSelf is checked.
        var placeholder = ui.Rect("Hint", field.Transform).SceneObject.AddComponent<UIText>();
        field.Placeholder = placeholder;
        field.ContentType = InputContentType.Password;
        field.CharacterLimit = 6;
        Assert.True(placeholder.SceneObject.ActiveSelf);

        ui.Click(new Vector2(150, 120));
        // Ten characters are typed against a limit of six, so the last four are dropped. Text
        // keeps the real characters, while the text component shows one bullet for each of them.
        ui.Type("密码abc12345");
        Assert.Equal("密码abc1", field.Text);
        Assert.Equal("••••••", field.TextComponent!.Text);
        Assert.False(placeholder.SceneObject.ActiveSelf);

        // Select all and type over it.
        ui.Input.PressKey(Key.LeftControl);
        ui.Tap(Key.A);
        ui.Input.ReleaseKey(Key.LeftControl);
        ui.Type("x");
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_delay()
    {
        using var ui = new UiScene();
        var field = ui.Field("F", new Vector2(100, 100));
        field.Text = new string('a', 40);
        ui.Click(new Vector2(150, 120));
        // End puts the caret behind the last character wherever the click placed it, so Backspace
        // has all 40 characters to eat.
        ui.Tap(Key.End);
        // The press deletes one character at once. Nothing more goes in the next 0.3 s, then
        // repeating starts: by 0.8 s between 5 and 29 more are gone, a wide range that leaves the
        // exact rate open.
        ui.Input.PressKey(Key.Backspace);
        ui.Frame();
        Assert.Equal(39, field.Text.Length);
        ui.Host.RunFor(0.3);
        Assert.Equal(39, field.Text.Length);
        ui.Host.RunFor(0.5);
        Assert.InRange(field.Text.Length, 10, 34);
        ui.Input.ReleaseKey(Key.Backspace);
        var left = field.Text.Length;
        ui.Host.Step(10);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void The_caret_blinks_only_while_focused()
    {
        using var ui = new UiScene();
        var field = ui.Field("F", new Vector2(100, 100));
        // The caller passes the time in, so later blink phases can be asked for without running
        // frames. The caret shows for one half period from the click, hides for the next and then
        // shows again; the extra 0.01 s keeps clear of the switching moment.
        Assert.False(field.IsCaretVisible(ui.Host.Context.Time.UnscaledTime));
        ui.Click(new Vector2(150, 120));
        var now = ui.Host.Context.Time.UnscaledTime;
        Assert.True(field.IsCaretVisible(now));
        Assert.False(field.IsCaretVisible(now + UIInputField.CaretBlinkHalfPeriod + 0.01));
        Assert.True(field.IsCaretVisible(now + 2 * UIInputField.CaretBlinkHalfPeriod + 0.01));
    }

    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789abcdefghijklmnopqrstuvwxyz")]
    [InlineData("今天的潮水退得很远礁石上全是小螃蟹快来看看吧今天的潮水退得很远")]
    [InlineData("mixed宽窄iiiiWWWW混合的文字mmmm....llll岛屿")]
    public void A_field_scrolled_sideways_starts_at_a_whole_glyph_and_keeps_the_caret_inside(string text)
    {
        using var ui = new UiScene();
        var field = ui.Field("Name", new Vector2(100, 100));
        ui.Click(new Vector2(150, 120));
        var label = field.TextComponent!;
        var measurer = UIContext.Of(ui.Host.Context).TextMeasurer;
        foreach (var c in text)
        {
            ui.Type(c.ToString());
            var scroll = label.HorizontalScroll;
            if (scroll <= 0f)
                continue;
            // The widths of all prefixes are the places where a glyph ends and the next begins.
            // The scroll must match one of them, or the left edge would cut through a glyph.
            var starts = Enumerable.Range(1, field.Text.Length).Select(i => TextLayout.MeasureWidth(measurer, field.Text.AsSpan(0, i), label.FontSize));
            Assert.Contains(starts, x => MathF.Abs(x - scroll) < 0.01f);
            var caret = field.GetCaretOffset(measurer);
            Assert.InRange(caret, -0.01f, label.Rect.Width + 0.01f);
        }
        // The loop skips its checks while nothing is scrolled, so this makes sure that they ran at
        // least once.
        Assert.True(label.HorizontalScroll > 0f, "the text is longer than the field");
    }
}
