/*
 * Shows one character on a small lit stage in the game's own renderer, posed and dressed from the
 * command line. Run separates the preview's switches from the rest, lets AppSettings read the
 * rest, creates the engine context, host and window, has Build fill the scene, and returns what
 * the window loop returns. Build gets no context as an argument, so it is called only once those
 * objects exist. Inside Build the order matters: look first, then animation, then pose, so a pose
 * has the last word.
 */
using System.Globalization;
using System.Numerics;
using Island.Client;
using Island.Content;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Platform;
using Island.Engine.Raylib.Window;
using Island.Engine.Rendering;

namespace Island.App;

/// <summary>
/// A developer view of the character on a lit stage:
/// --character-preview [--preset N | --random SEED] [--animation NAME [--time T]] [--pose NAME] [--turn DEG]
/// plus the window switches (--width, --height, --frames, --screenshot).
/// </summary>
internal static class CharacterPreview
{
    public const string Switch = "--character-preview";

    /// <summary>
    /// Each switch here takes one value. A new switch must be added to this list, or Run passes it
    /// on to AppSettings and Build never sees it.
    /// </summary>
    private static readonly string[] OwnOptions = ["--preset", "--random", "--animation", "--time", "--pose", "--turn"];

    public static int Run(string[] args)
    {
        // Keys ignore case, so Build finds "--turn" even when the user typed "--Turn".
        var own = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].Equals(Switch, StringComparison.OrdinalIgnoreCase))
                continue;
            // Without the length check a switch at the very end would read past the array; instead
            // it falls through to the rest. For "--turn 30 --width 800", own holds "--turn" = "30"
            // and rest holds "--width", "800".
            if (OwnOptions.Contains(args[i], StringComparer.OrdinalIgnoreCase) && i + 1 < args.Length)
            {
                // The increment skips the value so the loop does not read it as a switch. The
                // value is taken whatever it looks like, so "--turn -30" works, and a repeated
                // switch keeps its last value.
                own[args[i]] = args[++i];
                continue;
            }
            rest.Add(args[i]);
        }
        var settings = AppSettings.Load(rest.ToArray());
        var context = new EngineContext(new PlatformServices(new PlatformOptions { ScreenWidth = settings.Width, ScreenHeight = settings.Height }));
        context.Log.AddSink(new ConsoleLogSink());
        // A picture after N frames shows the same moment on any machine.
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = settings.Frames is null ? null : 1f / 60f }, context);
        // Declared after the host, so it is disposed before the host it draws. With a frame count
        // set, vertical sync is off as well, since game time no longer follows the display.
        using var window = new RaylibWindowHost(new WindowOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            Title = "角色预览",
            Antialiasing = settings.Antialiasing,
            ShaderFolders = [ContentShaders.Folder],
            VSync = settings.Frames is null,
            Frames = settings.Frames,
            ScreenshotPath = settings.Screenshot,
        }, host);
        Build(own);
        return window.Run();
    }

    /// <summary>
    /// The fallback covers only a missing switch; text that is not a number throws. The invariant
    /// culture makes "0.5" mean the same on every machine.
    /// </summary>
    private static float Number(Dictionary<string, string> own, string key, float fallback) =>
        own.TryGetValue(key, out var text) ? float.Parse(text, CultureInfo.InvariantCulture) : fallback;

    private static void Build(Dictionary<string, string> own)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.Transform.Position = new Vector3(0.9f, 1.05f, 3.1f);
        camera.Transform.LookAt(new Vector3(0f, 0.72f, 0f));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(40f, 150f, 0f);
        sun.Color = new Color(1f, 0.95f, 0.88f);
        sun.Intensity = 0.72f;
        var fill = new SceneObject("Fill").AddComponent<Light>();
        fill.Transform.EulerAngles = new Vector3(20f, -120f, 0f);
        fill.Color = new Color(0.6f, 0.7f, 1f);
        fill.Intensity = 0.18f;
        var sky = new Material(Shader.DefaultSkyName, "Preview Sky");
        sky.SetColor("_TopColor", new Color(0.45f, 0.7f, 0.95f));
        sky.SetColor("_HorizonColor", new Color(0.95f, 0.9f, 0.85f));
        sky.SetColor("_BottomColor", new Color(0.85f, 0.8f, 0.75f));
        RenderSettings.Skybox = sky;
        RenderSettings.Sun = sun;
        RenderSettings.AmbientMode = AmbientMode.Gradient;
        RenderSettings.AmbientLight = new Color(0.36f, 0.38f, 0.44f);
        RenderSettings.AmbientEquatorColor = new Color(0.38f, 0.38f, 0.4f);
        RenderSettings.AmbientGroundColor = new Color(0.3f, 0.27f, 0.25f);

        var stage = new SceneObject("Stage");
        stage.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Sphere(1f, 48, 24);
        stage.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.DefaultLitName) { Color = new Color(0.62f, 0.82f, 0.55f) };
        // The vertical scale and the drop below are the same 0.08, so a sphere of radius 1 becomes
        // a flat disc with its top at y = 0. Change both together to keep that height.
        stage.Transform.LocalScale = new Vector3(1.4f, 0.08f, 1.4f);
        stage.Transform.Position = new Vector3(0f, -0.08f, 0f);

        var template = CharacterTemplate.Build().GetComponent<CharacterBase>()!;
        var character = host(template);
        character.Transform.Rotation = Rotations.Euler(0f, Number(own, "--turn", 0f), 0f);
        character.Init();

        // With both switches given, the preset wins and the seed is ignored.
        if (own.TryGetValue("--preset", out var preset))
            SelectAppearance.ApplyAppearance(character, CharacterAppearancePresets.GetAppearance(int.Parse(preset, CultureInfo.InvariantCulture)));
        else if (own.TryGetValue("--random", out var seed))
        {
            // A fixed seed repeats the same look as long as the part groups come in the same order
            // with the same counts.
            var random = new Random(int.Parse(seed, CultureInfo.InvariantCulture));
            var look = new int[SelectAppearance.PartTypeCount];
            // The upper bound is exclusive: a group of 4 parts draws 0 to 3, or -1 to 3 when it
            // may be empty, -1 being the empty choice. Part types without a group keep 0.
            foreach (var group in character.GetComponentsInChildren<Parts>(includeInactive: true))
                look[(int)group.PartsType] = random.Next(group.UseEmpty ? -1 : 0, group.parts.Count);
            SelectAppearance.ApplyAppearance(character, string.Join(",", look));
        }

        var animator = character.GetComponent<Animator>()!;
        if (own.TryGetValue("--animation", out var animation))
        {
            // The fallback of -1 stands for "no time given": the clip then plays on from its start
            // instead of being held.
            var time = Number(own, "--time", -1f);
            var clip = CharacterContent.Clip(animation);
            if (time >= 0f)
            {
                // Play is given a fraction of the clip, not seconds: 0.5 s into a 2 s clip becomes
                // 0.25. Speed 0 then holds that moment.
                animator.Play(animation, 0, time / clip.Length);
                animator.Speed = 0f;
            }
            else
            {
                animator.Play(animation, 0, 0f);
            }
        }
        if (own.TryGetValue("--pose", out var poseName))
        {
            // An unknown pose name throws here, before the animator is touched.
            var entry = CharacterContent.PoseLibrary.Poses.First(p => p.Name.Equals(poseName, StringComparison.OrdinalIgnoreCase));
            // The animator is switched off so it does not animate over the pose set below; with
            // both switches given, the animation therefore does not show.
            animator.Enabled = false;
            var pose = entry.ToHumanPose();
            using var handler = new HumanPoseHandler(animator.Avatar!, animator.Transform);
            handler.SetHumanPose(pose);
        }
        Console.WriteLine($"Character preview: {character.GetComponentsInChildren<PartsItem>(includeInactive: true).Length} items.");

        static CharacterBase host(CharacterBase t) => t.SceneObject.Scene.Instantiate(t);
    }
}
