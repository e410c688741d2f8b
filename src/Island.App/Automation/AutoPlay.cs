using Island.Client;
using Island.Engine;

namespace Island.App.Automation;

/// <summary>
/// `--auto-play PREFIX`: signs in with ISLAND_LOGIN / ISLAND_PASSWORD (environment, so the password
/// never shows in a process list), enters the world, walks a little (ISLAND_WALK, -1 to 1) and looks
/// back towards the spawn point, and
/// takes pictures of each stage: loading,
/// the world once another player is in view, the editor opened from the world, and the login page
/// after leaving; then quits. For looking at the whole game on a machine without a person at it.
/// </summary>
public sealed class AutoPlay : Component
{
    public string prefix = "autoplay";

    private enum Stage { SignIn, Enter, Loading, World, Editor, Leave, Done }

    private Stage stage;
    private double stageStarted;
    private double lastAttempt = double.NegativeInfinity;
    private string login = string.Empty;
    private string password = string.Empty;
    private float walk;
    private double? shotAt;
    private bool loadingShot;
    private bool worldShot;
    private bool editorShot;
    private bool turned;

    protected override void Awake()
    {
        login = Environment.GetEnvironmentVariable("ISLAND_LOGIN") ?? string.Empty;
        password = Environment.GetEnvironmentVariable("ISLAND_PASSWORD") ?? string.Empty;
        // ISLAND_WALK: how far to walk forward (negative: back) after entering; 0 stays at the spawn point.
        if (float.TryParse(Environment.GetEnvironmentVariable("ISLAND_WALK"), System.Globalization.CultureInfo.InvariantCulture, out var w))
            walk = Math.Clamp(w, -1f, 1f);
        if (login.Length == 0 || password.Length == 0)
        {
            Log.Error("--auto-play needs ISLAND_LOGIN and ISLAND_PASSWORD in the environment.", this);
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        var entry = GameEntry.Instance;
        if (entry is null)
            return;
        // A picture is taken in the frame after it is asked for: act only once it has been taken.
        if (shotAt is { } taken && now - taken < 0.7)
            return;
        shotAt = null;
        switch (stage)
        {
            case Stage.SignIn:
                if (entry.HasAuthenticatedSession)
                {
                    Next(Stage.Enter, now);
                    break;
                }
                // Sign in through the page itself; a failed try (server still starting) is retried.
                if (UIAuth.Instance?.uiLogin is { IsBusy: false } page && now - lastAttempt > 3)
                {
                    lastAttempt = now;
                    page.loginInput!.Text = login;
                    page.passwordInput!.Text = password;
                    page.loginButton!.OnClick.Invoke();
                }
                break;
            case Stage.Enter:
                UIAuth.Instance?.uiLogin?.enterGameButton?.OnClick.Invoke();
                Next(Stage.Loading, now);
                break;
            case Stage.Loading:
                if (UISelectAppearance.Instance?.btnConfirm is { } confirm && now - stageStarted > 2)
                {
                    // A new account designs its look first; take the default and go on.
                    confirm.OnClick.Invoke();
                    stageStarted = now;
                }
                if (!loadingShot && UILoading.Instance is { SceneObject.ActiveSelf: true })
                {
                    loadingShot = true;
                    Shot("loading", now);
                }
                if (UIGame.Instance is { SceneObject.ActiveSelf: true })
                    Next(Stage.World, now);
                break;
            case Stage.World:
                // Walk away from the spawn point first, so two players do not stand in one spot.
                var input = EngineContext.Current.Input;
                if (now - stageStarted < 1.5)
                {
                    input.SetAxis("Vertical", walk);
                }
                else if (!turned)
                {
                    // Then look back towards the spawn point, where the others come in.
                    turned = true;
                    input.ClearAxis("Vertical");
                    if (CameraController.Instance is { } view)
                        view.RestorePose(view.Transform.Position, System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0f, -0.35f, walk < 0 ? 1f : -1f)));
                }
                var others = (GameManager.Instance?.PlayerViewCount ?? 0) > 1;
                if (!worldShot && ((others && now - stageStarted > 5) || now - stageStarted > 90))
                {
                    worldShot = true;
                    Shot("world", now);
                }
                else if (worldShot)
                {
                    entry.OpenAppearanceEditor();
                    Next(Stage.Editor, now);
                }
                break;
            case Stage.Editor:
                if (!editorShot && UISelectAppearance.Instance is not null && now - stageStarted > 3)
                {
                    editorShot = true;
                    Shot("editor", now);
                }
                else if (editorShot)
                {
                    UISelectAppearance.Instance?.btnConfirm?.OnClick.Invoke();
                    Next(Stage.Leave, now);
                }
                break;
            case Stage.Leave:
                if (UISelectAppearance.Instance is null && now - stageStarted > 4 && GameManager.Instance is not null)
                {
                    entry.ReturnToLogin();
                    stageStarted = now;
                }
                if (GameManager.Instance is null && UIAuth.Instance is not null && now - stageStarted > 2)
                {
                    Shot("login", now);
                    Next(Stage.Done, now);
                }
                break;
            case Stage.Done:
                if (now - stageStarted > 2)
                    EngineContext.Current.Platform.Quit();
                break;
        }
    }

    private void Next(Stage next, double now)
    {
        stage = next;
        stageStarted = now;
    }

    private void Shot(string name, double now)
    {
        EngineContext.Current.Platform.RequestScreenshot($"{prefix}-{name}.png");
        shotAt = now;
    }
}
