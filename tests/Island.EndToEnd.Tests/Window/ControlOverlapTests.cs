/*
 * Walks one windowed client through the account pages, the settings, the world's HUD, chat and
 * emotes, the appearance editor and finally the lost connection, once per window size and layout.
 * At each stop Check takes a picture and adds what ClickableControls reports to a shared list,
 * which is asserted empty only at the very end. Rules that go beyond that report, such as the chat
 * box leaving outside controls free or the scrolled editor lists clearing their card corners, are
 * asserted on the spot. The stages depend on their order: each leaves the game in the state the
 * next one starts from, and stopping the server comes last.
 */
using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Window;

/// <summary>
/// Every screen and panel of the game in a real window at the desktop sizes and on the phone layout: no two
/// controls a pointer can reach lie over each other, and each lies inside the safe area.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ControlOverlapTests : ServerTest
{
    /// <summary>
    /// Problems are gathered instead of asserted one by one, so a single run names the faults of
    /// all visited screens. xUnit builds a new instance for each data row, so the list starts empty
    /// for every size.
    /// </summary>
    private readonly List<string> problems = new();

    [Theory]
    [InlineData(960, 540, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    public void No_clickable_controls_overlap_and_all_stay_in_the_safe_area_on_every_screen(int width, int height, bool phone)
    {
        TestAccounts.Create(Server, "tidepool", "潮池", CharacterAppearancePresets.GetAppearance(3));
        TestAccounts.Create(Server, "gull", "海鸥", CharacterAppearancePresets.GetAppearance(9));
        // A second player without a window, needed because the chat check wants lines said by
        // someone else. The chat connection is part of the entry condition since Say is called on
        // it later.
        using var gull = WorldEntrySteps.EnterHeadless(Server, Path.Combine(Root, "gull"), "gull", () => GameChat.Current is { IsConnected: true });
        var size = $"{width}x{height}{(phone ? "-phone" : string.Empty)}";
        using var client = new WindowedClient(Path.Combine(Root, "window"), Server, width, height, phone);
        client.WaitFor(() => UIAuth.Instance is not null && UILoading.Instance is not null, "the account screens");
        var auth = UIAuth.Instance!;
        var login = auth.uiLogin!;
        Check(client, $"overlap-login-{size}");
        login.registerButton!.OnClick.Invoke();
        Check(client, $"overlap-register-{size}");
        auth.ShowPage(login);
        login.forgotPasswordButton!.OnClick.Invoke();
        Check(client, $"overlap-reset-{size}");
        auth.ShowPage(login);
        OpenSettings(client, $"overlap-login-settings-{size}", byEscape: false);

        WorldEntrySteps.Enter(client, "tidepool", () => GameChat.Current is { IsConnected: true }, "the world with the chat");
        Check(client, $"overlap-hud-{size}");

        // A history longer than the box: the other player's lines carry buttons of their own.
        for (var i = 0; i < 5; i++)
        {
            // Declared inside the loop, so each lambda captures its own text; the number keeps the
            // five lines distinct.
            var line = $"第 {i + 1} 句：今天的潮水退得很远，礁石上全是小螃蟹，快来看看吧！";
            gull.Invoke(_ => GameChat.Current!.Say(line));
        }
        // The lines travel through the server, so their arrival in this client is awaited.
        // Counting only the Say kind keeps other chat lines from satisfying the wait early.
        client.WaitFor(() => GameChat.Current!.Lines.Count(l => l.Kind == ChatLineKind.Say) >= 5, "the other player's lines");
        var chat = UIGame.Instance!.chat!;
        chat.Open();
        Check(client, $"overlap-chat-{size}");
        var box = chat.box!.ScreenBounds;
        var safe = client.Platform.SafeArea;
        Assert.True(box.Y >= safe.Y - 0.5f && box.YMax <= safe.YMax + 0.5f, $"the open chat box {box} stays inside the safe area {safe}");
        // Check compares controls with one another; this compares the whole open box with the
        // controls outside it. The box's own descendants are left out because they lie within it.
        foreach (var control in ClickableControls.Find(client.Host.Context).Where(c => !c.Rect.Transform.IsChildOf(chat.box.Transform)))
            Assert.False(ClickableControls.Overlaps(box, control.Bounds), $"the open chat box {box} leaves {control.Path} {control.Bounds} free");
        if (phone)
        {
            // The history longer than the box scrolls under a finger: a drag downwards brings older lines in.
            Assert.True(chat.MaxScroll > 0f, "the history is longer than the bounded box");
            var at = new System.Numerics.Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
            // Each touch phase is followed by its own frame, so the UI sees the press, the moves
            // and the release as separate steps of one finger (id 0).
            client.Host.Input.SetTouches([new Touch(0, at, System.Numerics.Vector2.Zero, TouchPhase.Began)]);
            client.Window.RunFrame();
            for (var i = 1; i <= 10; i++)
            {
                // Ten moves of 20 px carry the finger 200 px down from the middle of the box,
                // which is where the Ended touch then lifts it.
                var step = new System.Numerics.Vector2(0f, 20f);
                client.Host.Input.SetTouches([new Touch(0, at + step * i, step, TouchPhase.Moved)]);
                client.Window.RunFrame();
            }
            client.Host.Input.SetTouches([new Touch(0, at + new System.Numerics.Vector2(0f, 200f), System.Numerics.Vector2.Zero, TouchPhase.Ended)]);
            client.Window.RunFrame();
            // Half of the 200 px drag is enough, or the whole range when that is shorter: a
            // MaxScroll of 300 needs at least 99.5, a MaxScroll of 60 needs at least 59.5.
            Assert.True(chat.Scroll >= MathF.Min(100f, chat.MaxScroll) - 0.5f, $"the drag scrolled the history ({chat.Scroll:F0} of {chat.MaxScroll:F0} px)");
            client.Capture($"overlap-chat-scrolled-{size}");
        }
        chat.Close();

        UIGame.Instance.btnEmote!.OnClick.Invoke();
        client.WaitFor(() => UIGame.Instance.emotePanel!.Offered.Count > 30, "the emote list");
        Check(client, $"overlap-emotes-{size}");
        UIGame.Instance.emotePanel!.Close();
        client.Window.RunFrame();

        OpenSettings(client, $"overlap-world-settings-{size}", byEscape: true);

        UIGame.Instance.btnSelectAppearance!.OnClick.Invoke();
        client.WaitFor(() => UISelectAppearance.Instance is { } editor && editor.GetComponentsInChildren<AppearanceSelectionRow>().Count() > 20, "the editor");
        Check(client, $"overlap-editor-{size}");
        // Scrolled to the end, each list's last row stays clear of its card's rounded bottom edge.
        foreach (var list in UISelectAppearance.Instance!.GetComponentsInChildren<UIScrollView>())
        {
            list.VerticalNormalizedPosition = 0f;
            // The frame lets the new scroll position reach the rows before their bounds are read.
            client.Window.RunFrame();
            var cardRect = list.Transform.Parent!.SceneObject.GetComponent<UIRect>()!;
            // CornerRadius is in the card's own units while the bounds are in screen pixels, so it
            // is scaled by screen height over own height: a radius of 16 on a card 400 high drawn
            // at 600 px gives 24 px.
            var corner = cardRect.GetComponent<UIImage>()!.CornerRadius * (cardRect.ScreenBounds.Height / cardRect.Rect.Height);
            // The lowest active child on screen, whatever its place in the child order; hidden
            // rows do not count.
            var last = list.Content!.Transform.Children.Select(c => c.SceneObject.GetComponent<UIRect>()).Where(r => r is not null && r.SceneObject.ActiveSelf).MaxBy(r => r!.ScreenBounds.YMax)!;
            Assert.True(last.ScreenBounds.YMax <= cardRect.ScreenBounds.YMax - corner + 0.5f,
                $"the last row of {list.SceneObject.Name} ends at {last.ScreenBounds.YMax:F1}, the card's rounded edge begins at {cardRect.ScreenBounds.YMax - corner:F1}");
        }
        client.Capture($"overlap-editor-lists-end-{size}");
        // The frame-rate box keeps clear of the editor's controls and its card titles.
        var overlay = client.Host.Scene.RootObjects.Select(o => o.GetComponent<DesktopOverlay>()).Single(o => o is not null)!;
        UserSettingsStore.For(client.Host.Context).Update(s => s.Display.ShowStats = true);
        client.Capture($"overlap-editor-stats-{size}");
        var stats = overlay.statsPanel!.GetComponent<UIRect>()!.ScreenBounds;
        var editorRoot = UISelectAppearance.Instance!.Transform;
        var titles = editorRoot.SceneObject.GetComponentsInChildren<UIText>().Where(t => t.SceneObject.Name == "Title" && t.SceneObject.ActiveInHierarchy);
        // Titles are not clickable, so Find does not supply them and they are appended here. The
        // two tuple shapes name their elements differently, which leaves Item1 and Item2 as the
        // common names.
        foreach (var covered in ClickableControls.Find(client.Host.Context).Select(c => (c.Path, c.Bounds)).Concat(titles.Select(t => (t.Text, t.RectTransform.ScreenBounds))))
            Assert.False(ClickableControls.Overlaps(stats, covered.Item2), $"the frame-rate box {stats} leaves {covered.Item1} {covered.Item2} free");
        // Switched off again so that the box is not on the screens that follow.
        UserSettingsStore.For(client.Host.Context).Update(s => s.Display.ShowStats = false);
        // Opened from the world, the editor goes back unchanged: by 取消 on the phone, by Esc on the desktop.
        var look = client.Entry.SelectedAppearance;
        // Picks a preset that differs from the current look, 8 if the player already wears 7 and 7
        // otherwise; without a real change the later comparison with the old look would prove
        // nothing.
        SelectAppearance.Instance!.ApplyPreset(look == CharacterAppearancePresets.GetAppearance(7) ? 8 : 7);
        Assert.NotEqual(look, SelectAppearance.Instance.CaptureAppearance());
        Assert.True(UISelectAppearance.Instance!.btnCancel!.SceneObject.ActiveInHierarchy, "取消 is offered");
        if (phone)
            UISelectAppearance.Instance.btnCancel.OnClick.Invoke();
        else
            client.Tap(Key.Escape);
        client.WaitFor(() => UISelectAppearance.Instance is null && UIGame.Instance.SceneObject.ActiveSelf, "the world again");
        Assert.Equal(look, client.Entry.SelectedAppearance);
        Assert.Null(SettingsPanel.Current);
        // A few more frames show that the Esc which closed the editor does not also open the
        // settings panel a moment later.
        for (var i = 0; i < 3; i++)
            client.Window.RunFrame();
        Assert.Null(SettingsPanel.Current);

        // Stopping runs on another thread while WaitFor keeps the window's frames going, so the
        // client can react to the closing connection; waiting on the task directly would freeze
        // the window.
        var stopping = Task.Run(Server.Stop);
        client.WaitFor(() => stopping.IsCompleted, "the server to stop", seconds: 60);
        client.WaitFor(() => UIGame.Instance.GetComponentInChildren<UIConnectionStatus>()!.IsShowing, "the connection overlay");
        Check(client, $"overlap-connection-{size}");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Through the keys where the world has them: Esc opens the panel over the HUD and closes it again.
    private void OpenSettings(WindowedClient client, string name, bool byEscape)
    {
        if (byEscape)
            client.Tap(Key.Escape);
        else
            SettingsPanel.Toggle();
        client.WaitFor(() => SettingsPanel.Current is not null, "the settings panel");
        // Visits the sections by index, so a newly added section is checked without changing the
        // test; the index ends the picture's name.
        for (var section = 0; section < SettingsPanel.SectionNames.Count; section++)
        {
            SettingsPanel.Current!.ShowSection(section);
            Check(client, $"{name}-{section}");
        }
        if (byEscape)
        {
            client.Tap(Key.Escape);
            client.WaitFor(() => SettingsPanel.Current is null, "the panel closed by Esc");
            // Esc that closed the panel does not open it again.
            for (var i = 0; i < 5; i++)
                client.Window.RunFrame();
            Assert.Null(SettingsPanel.Current);
        }
        else
        {
            SettingsPanel.Current!.Close();
        }
    }

    private void Check(WindowedClient client, string screen)
    {
        client.Capture(screen);
        var controls = ClickableControls.Find(client.Host.Context);
        // An empty list has no pairs to overlap, so without this a screen that failed to appear
        // would pass.
        if (controls.Count == 0)
            problems.Add($"{screen}: no control found");
        foreach (var problem in ClickableControls.Problems(controls, client.Platform.SafeArea))
            problems.Add($"{screen}: {problem}");
    }
}
