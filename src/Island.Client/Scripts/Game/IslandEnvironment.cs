/*
 * Advances a time of day and a weather state and turns them into lights, fog, ambient light, sky
 * and shader values. Awake records the scene's settings before changing them, and OnDestroy writes
 * them back. In between, each Update moves the clock, may switch the weather, eases the weather
 * fields towards the current WeatherProfile, ages the lightning flash, and only then calls
 * ApplyEnvironment, which reads those fields and writes to the engine. SetWeather changes just the
 * target and its timers, so rain, fog and clouds follow gradually through UpdateWeatherTransition.
 */
using System.Numerics;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.Client;

/// <summary>
/// Drives the island's sky and weather: a day–night cycle, five weather types on a timer or the
/// F6 key, eased rain, fog and clouds, storm lightning, and every frame the lights, ambient,
/// fog, camera background, three global shader values and a private copy of the sky material.
/// It owns the engine's render settings while it lives and puts them back when destroyed. At
/// creation it gives every water surface under it a dense curved-view water mesh. Main thread only.
/// </summary>
public sealed class IslandEnvironment : Component
{
    /// <summary>Value written to the sky's cloud scale.</summary>
    public const float CloudScale = IslandMaterials.CloudScale;

    /// <summary>Name of the content's water shader: renderers whose shared material uses it are water surfaces.</summary>
    public const string WaterShaderName = IslandMaterials.WaterShaderName;

    /// <summary>Side length of the generated water square in world units.</summary>
    public const float WaterMeshWorldSize = 512f;

    /// <summary>Quads per side of the generated water square.</summary>
    public const int WaterMeshSegments = 128;

    private const string WaterMeshName = "Curved Water Mesh (Runtime)";

    private static readonly Vector2 InitialWindDirection = new(0.91335714f, 0.40715924f);

    /// <summary>
    /// These first three ids name shader globals, captured in Awake and restored in OnDestroy. The
    /// Sky ids after them are set on the private sky material alone.
    /// </summary>
    private static readonly int ShadowsIntensityId = Shader.PropertyToID("_ShadowsIntensity");
    private static readonly int RimIntensityId = Shader.PropertyToID("_RimIntensity");
    private static readonly int WeatherWindMultiplierId = Shader.PropertyToID("_WeatherWindMultiplier");
    private static readonly int SkyTopColorId = Shader.PropertyToID("_TopColor");
    private static readonly int SkyHorizonColorId = Shader.PropertyToID("_HorizonColor");
    private static readonly int SkyBottomColorId = Shader.PropertyToID("_BottomColor");
    private static readonly int SkyStarIntensityId = Shader.PropertyToID("_StarIntensity");
    private static readonly int SkyCloudCoverageId = Shader.PropertyToID("_CloudCoverage");
    private static readonly int SkyCloudOpacityId = Shader.PropertyToID("_CloudOpacity");
    private static readonly int SkyCloudSoftnessId = Shader.PropertyToID("_CloudSoftness");
    private static readonly int SkyCloudScaleId = Shader.PropertyToID("_CloudScale");
    private static readonly int SkyCloudOffsetId = Shader.PropertyToID("_CloudOffset");
    private static readonly int SkyCloudDetailOffsetId = Shader.PropertyToID("_CloudDetailOffset");
    private static readonly int SkyCloudLightColorId = Shader.PropertyToID("_CloudLightColor");
    private static readonly int SkyCloudDarkColorId = Shader.PropertyToID("_CloudDarkColor");
    private static readonly int SkyCloudStorminessId = Shader.PropertyToID("_CloudStorminess");
    private static readonly int SkyLightningFlashId = Shader.PropertyToID("_LightningFlash");

    /// <summary>
    /// Base colours of the tint ApplyEnvironment uses for ambient light, fog and the camera's
    /// background. UpdateSkyMaterial has its own colours, so a change here doesn't recolour the
    /// drawn sky.
    /// </summary>
    private static readonly Color NightSky = new(0.025f, 0.045f, 0.11f, 1f);
    private static readonly Color DaySky = new(0.28f, 0.62f, 0.90f, 1f);
    private static readonly Color WarmSky = new(0.95f, 0.37f, 0.19f, 1f);
    private static readonly Color OvercastSky = new(0.17f, 0.20f, 0.24f, 1f);
    private static readonly Color FogOvercast = new(0.62f, 0.66f, 0.68f, 1f);

    /// <summary>Turned with the sun; optional.</summary>
    public Transform? lightTransform;

    /// <summary>The sun.</summary>
    public Light? sunlight;

    /// <summary>The moon.</summary>
    public Light? moonlight;

    /// <summary>Flashes during storms; optional.</summary>
    public Light? lightningLight;

    /// <summary>Weather effects holder that follows the camera; optional.</summary>
    public Transform? weatherRig;

    /// <summary>Rain; optional.</summary>
    public ParticleSystem? rainParticles;

    /// <summary>Sky material to copy and drive; optional.</summary>
    public Material? skyboxMaterial;

    /// <summary>Seconds per full day.</summary>
    public float dayLength = 180f;

    /// <summary>Time of day at creation (0 = midnight, 0.5 = noon).</summary>
    public float startingTime = 0.3f;

    /// <summary>Weather at creation.</summary>
    public WeatherType startingWeather = WeatherType.Sunny;

    /// <summary>Change weather on a timer.</summary>
    public bool automaticWeather = true;

    /// <summary>Seconds per weather.</summary>
    public float weatherDuration = 30f;

    /// <summary>Rate of the weather blend, per second.</summary>
    public float weatherTransitionSpeed = 0.35f;

    /// <summary>Seconds for clouds to reach about 99 % of a new profile; values below 5 count as 5.</summary>
    public float cloudFormationTransitionDuration = 10f;

    /// <summary>Lightning light colour.</summary>
    public Color lightningColor = new(0.68f, 0.82f, 1f, 1f);

    /// <summary>Lightning light intensity at a full flash.</summary>
    public float lightningIntensity = 2.2f;

    private Camera? _targetCamera;
    private float _weatherTimer;
    /// <summary>
    /// The eased values start at 0 and Awake doesn't set them to the starting weather's profile, so
    /// even a game that opens in a storm builds it up over the first seconds.
    /// </summary>
    private float _weatherBlend;
    private float _rainRate;
    private float _fogDensity;
    private float _cloudCoverage;
    private float _cloudStorminess;
    private float _cloudSpeed;
    /// <summary>
    /// Distances travelled, summed frame by frame rather than computed as speed times time, so a
    /// change of speed or wind bends the clouds' path without making the pattern jump.
    /// </summary>
    private Vector2 _cloudOffset;
    private Vector2 _cloudDetailOffset;
    private Vector2 _cloudWindDirection = InitialWindDirection;
    private float _cloudCoverageVariation;
    private float _cloudSpeedVariation = 1f;
    private Vector2 _targetCloudWindDirection = InitialWindDirection;
    private float _nextLightningAt;
    private float _lightningFlash;
    private Color _moonlightColor = Color.White;
    private float _moonlightIntensity;
    private Material? _runtimeSkyboxMaterial;
    /// <summary>
    /// Set at the end of CaptureRenderSettings. While it is false the fields below hold only
    /// defaults, which OnDestroy must not write to the engine.
    /// </summary>
    private bool _capturedRenderSettings;
    private bool _originalFog;
    private FogMode _originalFogMode;
    private float _originalFogDensity;
    private float _originalFogStart;
    private float _originalFogEnd;
    private Color _originalFogColor;
    private AmbientMode _originalAmbientMode;
    private Color _originalAmbientLight;
    private Material? _originalSkyboxMaterial;
    private Light? _originalSun;
    private CameraClearFlags _originalClearFlags;
    private Color _originalBackgroundColor;

    // Null when the global was never set, so restoring leaves it unset rather than 0.
    private float? _originalShadowsIntensity;
    private float? _originalRimIntensity;
    private float? _originalWeatherWindMultiplier;
    private readonly List<Mesh> _generatedWaterMeshes = new();

    /// <summary>
    /// Changes at once, while the eased values follow over seconds. The wind multiplier and the
    /// rain drift are read straight from this weather's profile and so switch without easing.
    /// </summary>
    public WeatherType CurrentWeather { get; private set; }

    /// <summary>0..1 of a day: 0 midnight, 0.25 sunrise, 0.5 noon, 0.75 sunset.</summary>
    public float TimeOfDay { get; private set; }

    /// <summary>Meshes made for the water surfaces, owned and destroyed by this component.</summary>
    public IReadOnlyList<Mesh> GeneratedWaterMeshes => _generatedWaterMeshes;

    /// <summary>The private copy of <see cref="skyboxMaterial"/>, or null.</summary>
    public Material? RuntimeSkyboxMaterial => _runtimeSkyboxMaterial;

    /// <summary>The current eased weather values, for tools and tests.</summary>
    public float WeatherBlend => _weatherBlend;

    public float RainRate => _rainRate;

    public float FogDensity => _fogDensity;

    public float CloudCoverage => _cloudCoverage;

    public float CloudStorminess => _cloudStorminess;

    public float LightningFlash => _lightningFlash;

    /// <summary>Seconds left of the current weather.</summary>
    public float WeatherTimer => _weatherTimer;

    /// <summary>Game time of the next strike (only meaningful in a storm).</summary>
    public float NextLightningAt => _nextLightningAt;

    /// <summary>Switches to <paramref name="weather"/> at once; the visual change is eased.</summary>
    public void SetWeather(WeatherType weather)
    {
        CurrentWeather = weather;
        _weatherTimer = weatherDuration;
        RollCloudVariation(weather, applyImmediately: false);
        // Replaces whatever strike time is left over, which may have passed long ago, so a new
        // storm first flashes after 2 to 5 seconds and not in its first frame.
        if (weather == WeatherType.Storm)
            _nextLightningAt = Time.TimeSinceStart + SharedRandom.Range(2f, 5f);
    }

    /// <summary>Switches to the next weather: Sunny, Cloudy, Foggy, Rainy, Storm, then Sunny again.</summary>
    public void SelectNextWeather() => SetWeather((WeatherType)(((int)CurrentWeather + 1) % WeatherProfile.Count));

    protected override void Awake()
    {
        // The camera must be found before CaptureRenderSettings, which records its clear flags and
        // background.
        _targetCamera = FindMainCamera();
        TimeOfDay = startingTime;
        CurrentWeather = startingWeather;
        RollCloudVariation(startingWeather, applyImmediately: true);
        _weatherTimer = weatherDuration;
        _nextLightningAt = Time.TimeSinceStart + SharedRandom.Range(4f, 8f);
        // Has to run before the skybox assignment and ApplyEnvironment below; later it would
        // record this component's own values as the originals.
        CaptureRenderSettings();
        RebuildCurvedWaterMeshes();
        if (skyboxMaterial is not null)
        {
            // UpdateSkyMaterial writes colours and numbers each frame; on a copy, those writes
            // leave the shared material as it was.
            _runtimeSkyboxMaterial = new Material(skyboxMaterial) { Name = skyboxMaterial.Name + " (Runtime)" };
            RenderSettings.Skybox = _runtimeSkyboxMaterial;
        }
        if (moonlight is not null)
        {
            // ApplyEnvironment overwrites the light's intensity with a scaled value each frame, so
            // the full value is kept here. Scaling the light's own current value instead would
            // compound from frame to frame.
            _moonlightColor = moonlight.Color;
            _moonlightIntensity = moonlight.Intensity;
        }
        if (lightningLight is not null)
        {
            lightningLight.Enabled = false;
            lightningLight.Shadows = LightShadows.None;
        }
        ApplyEnvironment();
        if (rainParticles is not null && !rainParticles.IsPlaying)
            rainParticles.Play(withChildren: true);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // The fraction wraps the clock at midnight: with a 180-second day, a 1.8-second step adds
        // 0.01, so 0.995 becomes 1.005 and is kept as 0.005.
        TimeOfDay = Clamp01(Fraction(TimeOfDay + dt / dayLength));
        // A letter typed into the chat or given to the key settings is not a weather change.
        if (Input.GetKeyDown(Input.Bindings[InputBindings.Weather]) && !SettingsPanel.KeysTaken)
            SelectNextWeather();
        if (automaticWeather)
        {
            _weatherTimer -= dt;
            if (_weatherTimer <= 0f)
                SelectNextWeather();
        }
        // The order matters: ApplyEnvironment writes out what these two updates have just
        // computed, so calling it earlier would show the weather and the flash one frame late.
        UpdateWeatherTransition(dt);
        UpdateLightning(dt);
        ApplyEnvironment();
    }

    protected override void LateUpdate()
    {
        if (weatherRig.IsAlive() && _targetCamera.IsAlive())
        {
            weatherRig!.Position = _targetCamera!.Transform.Position + new Vector3(0f, 9f, 0f);
            weatherRig.Rotation = Quaternion.Identity;
        }
    }

    protected override void OnDestroy()
    {
        // Done before the check below, since RebuildCurvedWaterMeshes is public and can make
        // meshes without any settings having been captured.
        foreach (var mesh in _generatedWaterMeshes)
            if (!mesh.IsDestroyed)
                mesh.Destroy();
        if (!_capturedRenderSettings)
            return;
        RenderSettings.Fog = _originalFog;
        RenderSettings.FogMode = _originalFogMode;
        RenderSettings.FogDensity = _originalFogDensity;
        RenderSettings.FogStartDistance = _originalFogStart;
        RenderSettings.FogEndDistance = _originalFogEnd;
        RenderSettings.FogColor = _originalFogColor;
        RenderSettings.AmbientMode = _originalAmbientMode;
        RenderSettings.AmbientLight = _originalAmbientLight;
        RenderSettings.Skybox = _originalSkyboxMaterial;
        RenderSettings.Sun = _originalSun;
        RestoreGlobal(ShadowsIntensityId, _originalShadowsIntensity);
        RestoreGlobal(RimIntensityId, _originalRimIntensity);
        RestoreGlobal(WeatherWindMultiplierId, _originalWeatherWindMultiplier);
        if (_targetCamera.IsAlive())
        {
            _targetCamera!.ClearFlags = _originalClearFlags;
            _targetCamera.BackgroundColor = _originalBackgroundColor;
        }
        // Destroyed only after RenderSettings.Skybox has been given back its earlier material, so
        // the engine isn't left pointing at a destroyed one.
        _runtimeSkyboxMaterial?.Destroy();
    }

    /// <summary>
    /// Gives every water surface on this object or below it (inactive ones included) a dense
    /// water mesh of its own; the meshes it replaces are left alone.
    /// </summary>
    public void RebuildCurvedWaterMeshes()
    {
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var material = renderer.SharedMaterial;
            // Surfaces are recognised by the shader's name alone, so a renderer whose water
            // material moves to a shader of another name keeps the mesh it has.
            if (material?.Shader is null || material.Shader.Name != WaterShaderName)
                continue;
            var filter = renderer.GetComponent<MeshFilter>();
            if (filter is null)
                continue;
            var mesh = CreateWaterMesh(filter.Transform);
            filter.SharedMesh = mesh;
            _generatedWaterMeshes.Add(mesh);
        }
    }

    /// <summary>
    /// A flat square of <see cref="WaterMeshSegments"/> quads per side centred on the transform,
    /// sized so that it spans <see cref="WaterMeshWorldSize"/> world units in x and z whatever the
    /// transform's x and z scale.
    /// </summary>
    public static Mesh CreateWaterMesh(Transform surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        const int n = WaterMeshSegments;
        const int perSide = n + 1;
        // Divides the world size by the scale the transform will multiply back in: at an x scale
        // of 2 the local width is 256, which spans 512 in the world. Abs keeps a mirrored scale
        // from making the size negative, and the 0.0001 floor avoids dividing by zero.
        var scale = surface.LossyScale;
        var sx = WaterMeshWorldSize / MathF.Max(MathF.Abs(scale.X), 0.0001f);
        var sz = WaterMeshWorldSize / MathF.Max(MathF.Abs(scale.Z), 0.0001f);

        var vertices = new Vector3[perSide * perSide];
        var normals = new Vector3[vertices.Length];
        var tangents = new Vector4[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var j = 0; j <= n; j++)
        {
            var v = j / (float)n;
            for (var k = 0; k <= n; k++)
            {
                var u = k / (float)n;
                // Rows run along x, so a step of 1 moves one vertex in x and a step of perSide
                // moves one in z; the triangle indices below depend on this layout.
                var i = j * perSide + k;
                vertices[i] = new Vector3(sx * (u - 0.5f), 0f, sz * (v - 0.5f));
                normals[i] = Vector3.UnitY;
                // Points along +X, the way u grows. With w = -1, cross(normal, tangent) × w is +Z,
                // the way v grows.
                tangents[i] = new Vector4(1f, 0f, 0f, -1f);
                uv[i] = new Vector2(u, v);
            }
        }

        var triangles = new int[n * n * 6];
        var t = 0;
        for (var row = 0; row < n; row++)
        {
            for (var column = 0; column < n; column++)
            {
                // The quad's two triangles share the edge from q + 1 to q + perSide. Both are
                // listed in the same turning order, for which the cross product of the edges
                // points to +Y like the normals; reversing one would make it face down. The last q
                // is 16510, so the highest index is 16640, the last of 129 × 129 vertices.
                var q = row * perSide + column;
                triangles[t++] = q;
                triangles[t++] = q + perSide;
                triangles[t++] = q + 1;
                triangles[t++] = q + 1;
                triangles[t++] = q + perSide;
                triangles[t++] = q + perSide + 1;
            }
        }

        var mesh = new Mesh(WaterMeshName)
        {
            Vertices = vertices,
            Normals = normals,
            Tangents = tangents,
            UV = uv,
            Triangles = triangles,
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The scene's main camera; the game's camera may still be switched off at creation, so a disabled main camera counts too.</summary>
    private static Camera? FindMainCamera()
    {
        var main = Camera.Main;
        if (main is not null)
            return main;
        foreach (var camera in Camera.AllCameras)
            if (camera.IsMainCamera && camera.IsAlive())
                return camera;
        return null;
    }

    private void RollCloudVariation(WeatherType weather, bool applyImmediately)
    {
        // Half-width of the random coverage offset: a storm strays by at most 0.035 and sunny
        // weather by up to 0.09, before UpdateWeatherTransition clamps the sum to 0..1.
        var m = weather switch
        {
            WeatherType.Storm => 0.035f,
            WeatherType.Sunny => 0.09f,
            _ => 0.07f,
        };
        _cloudCoverageVariation = SharedRandom.Range(-m, m);
        _cloudSpeedVariation = SharedRandom.Range(0.78f, 1.28f);
        // Winds stay within 55° either side of +X, so their x part is at least about 0.57 and a
        // blend between two of them can't shrink to zero length.
        var angle = SharedRandom.Range(-55f, 55f) * Rotations.Deg2Rad;
        _targetCloudWindDirection = NormalizeOrZero(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        if (applyImmediately)
            _cloudWindDirection = _targetCloudWindDirection;
    }

    /// <summary>
    /// Brings the eased fields one step closer to the current profile. Blend, rain and fog move at
    /// a constant rate and arrive exactly; clouds and wind approach exponentially, fast at first
    /// and then ever slower.
    /// </summary>
    private void UpdateWeatherTransition(float dt)
    {
        var profile = WeatherProfile.For(CurrentWeather);
        // Shared step: at the default 0.35, a blend from 0 to 1 takes about 2.9 seconds, rain
        // changes by up to 630 per second and fog density by up to 0.00875 per second.
        var k = weatherTransitionSpeed * dt;
        _weatherBlend = MoveTowards(_weatherBlend, profile.Blend, k);
        _rainRate = MoveTowards(_rainRate, profile.RainRate, 1800f * k);
        _fogDensity = MoveTowards(_fogDensity, profile.FogDensity, 0.025f * k);

        var targetCoverage = Clamp01(profile.BaseCoverage + _cloudCoverageVariation);
        var targetSpeed = profile.BaseCloudSpeed * _cloudSpeedVariation;
        // Share of the remaining gap closed this frame. Since exp(-4.6) is about 0.01, 1 % of the
        // gap is left after the set duration, and because the exponents of successive frames add
        // up, the frame rate doesn't alter that.
        var h = Clamp01(1f - MathF.Exp(dt * -4.6f / MathF.Max(cloudFormationTransitionDuration, 5f)));
        _cloudCoverage += (targetCoverage - _cloudCoverage) * h;
        _cloudStorminess += (profile.Storminess - _cloudStorminess) * h;
        _cloudSpeed += (targetSpeed - _cloudSpeed) * h;
        // A straight blend of two different unit vectors is shorter than 1; normalising restores
        // the length, so the clouds' pace comes from _cloudSpeed alone.
        _cloudWindDirection = NormalizeOrZero(_cloudWindDirection + (_targetCloudWindDirection - _cloudWindDirection) * h);
        _cloudOffset += _cloudWindDirection * (_cloudSpeed * dt);
        _cloudDetailOffset += new Vector2(-_cloudWindDirection.Y, _cloudWindDirection.X) * (_cloudSpeed * 0.18f * dt);

        if (rainParticles is not null)
        {
            rainParticles.EmissionRate = _rainRate;
            var velocity = rainParticles.VelocityOverLifetime;
            velocity.X = profile.RainDrift;
            rainParticles.VelocityOverLifetime = velocity;
        }
    }

    private void UpdateLightning(float dt)
    {
        // Fades before the strike test, so the frame of a strike shows the full 1. At 7 per second
        // a flash is gone after about 0.14 seconds, and it fades on even when the storm has just
        // ended.
        _lightningFlash = MoveTowards(_lightningFlash, 0f, 7f * dt);
        var now = Time.TimeSinceStart;
        if (CurrentWeather == WeatherType.Storm && now >= _nextLightningAt)
        {
            _lightningFlash = 1f;
            _nextLightningAt = now + SharedRandom.Range(3.5f, 8f);
        }
    }

    /// <summary>
    /// Works everything out afresh from TimeOfDay and the eased fields and changes none of this
    /// component's own fields, so Awake can call it before the first Update.
    /// </summary>
    private void ApplyEnvironment()
    {
        var t = TimeOfDay;
        var wb = _weatherBlend;
        // Height of the sun, equal to -cos(2πt): -1 at midnight, 0 at t = 0.25 and 0.75, and 1 at
        // noon.
        var s = MathF.Sin(2f * MathF.PI * t - MathF.PI / 2f);
        // Share of daylight: 0 up to a height of -0.18 and 1 from 0.22 on. At sunrise the input is
        // 0.45, which SmoothStep turns into about 0.43, so dawn begins before the sun is up.
        var d = SmoothStep(Clamp01((s + 0.18f) / 0.4f));
        var dayLight = Clamp01(d);
        // Warm glow around sunrise and sunset: it reaches zero once the height is about 0.29 above
        // the horizon, and the daylight factor already ends it at 0.18 below.
        var w = Clamp01(1f - 3.5f * MathF.Abs(s)) * d;

        if (lightTransform is not null)
            lightTransform.Rotation = Rotations.Euler(t * 360f - 90f, -32f, 0f);

        var g = 1f - 0.5f * Clamp01(wb);
        var sunIsUp = s >= 0f;
        if (sunlight is not null)
        {
            sunlight.Enabled = sunIsUp;
            var warm = Clamp01(w * 0.8f);
            sunlight.Color = new Color(
                Lerp(Lerp(0.24f, 1f, dayLight), 1.0f, warm),
                Lerp(Lerp(0.32f, 1f, dayLight), 0.55f, warm),
                Lerp(Lerp(0.55f, 1f, dayLight), 0.30f, warm),
                1f);
            sunlight.Intensity = g * (d * 1.1f + 0.04f);
        }
        if (moonlight is not null)
        {
            moonlight.Enabled = !sunIsUp;
            moonlight.Color = _moonlightColor;
            // The moon takes over at height 0 with about 57 % of its strength, as d is then about
            // 0.43, and reaches the whole at -0.18. A weather blend of 1 halves it, like the sun,
            // through g.
            moonlight.Intensity = g * _moonlightIntensity * (1f - d);
        }
        RenderSettings.Sun = sunIsUp ? sunlight : moonlight;

        if (lightningLight is not null)
        {
            lightningLight.Enabled = _lightningFlash > 0.001f;
            lightningLight.Color = lightningColor;
            lightningLight.Intensity = lightningIntensity * _lightningFlash;
        }

        // Overcast is laid on last so that it covers the warm glow too. At a blend of 1 it still
        // leaves 22 % of the colour beneath, so overcast nights differ from overcast days.
        var tint = Lerp(Lerp(Lerp(NightSky, DaySky, dayLight), WarmSky, Clamp01(w * 0.65f)), OvercastSky, Clamp01(wb * 0.78f));
        UpdateSkyMaterial(d, w, wb);

        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = tint * (dayLight * 0.34f + 0.38f);

        RenderSettings.Fog = _fogDensity > 0.0001f;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = _fogDensity;
        RenderSettings.FogColor = Lerp(tint, FogOvercast, Clamp01(wb));

        Shader.SetGlobalFloat(ShadowsIntensityId, 0.72f + 0.28f * dayLight);
        Shader.SetGlobalFloat(RimIntensityId, 1f);
        Shader.SetGlobalFloat(WeatherWindMultiplierId, WeatherProfile.For(CurrentWeather).WindMultiplier);

        if (_targetCamera.IsAlive())
        {
            _targetCamera!.ClearFlags = _runtimeSkyboxMaterial is not null ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            _targetCamera.BackgroundColor = tint;
        }
    }

    /// <summary>
    /// Here s is the cloud storminess, not the sun height it stands for in ApplyEnvironment; d, w
    /// and wb are the daylight, warm glow and weather blend computed there.
    /// </summary>
    private void UpdateSkyMaterial(float d, float w, float wb)
    {
        var sky = _runtimeSkyboxMaterial;
        if (sky is null)
            return;
        var a = Clamp01(d);
        var s = _cloudStorminess;
        sky.SetColor(SkyTopColorId, Lerp(
            Lerp(new Color(0.002f, 0.004f, 0.012f, 1f), new Color(0.16f, 0.48f, 0.82f, 1f), a),
            new Color(0.055f, 0.07f, 0.09f, 1f), Clamp01(wb * 0.88f)));
        sky.SetColor(SkyHorizonColorId, Lerp(
            Lerp(Lerp(new Color(0.012f, 0.02f, 0.04f, 1f), new Color(0.52f, 0.74f, 0.90f, 1f), a), new Color(0.95f, 0.31f, 0.12f, 1f), Clamp01(w * 0.8f)),
            new Color(0.13f, 0.15f, 0.17f, 1f), Clamp01(wb * 0.82f)));
        sky.SetColor(SkyBottomColorId, Lerp(
            Lerp(new Color(0.001f, 0.003f, 0.008f, 1f), new Color(0.08f, 0.18f, 0.24f, 1f), a),
            new Color(0.025f, 0.032f, 0.04f, 1f), Clamp01(wb * 0.9f)));
        var night = 1f - d;
        var clear = 1f - wb;
        // The powers make stars vanish early as weather closes in: at midnight a blend of 0.5
        // leaves 0.5³ × 1.35, about 0.17 instead of 1.35.
        sky.SetFloat(SkyStarIntensityId, night * night * clear * clear * clear * 1.35f);
        sky.SetFloat(SkyCloudCoverageId, _cloudCoverage);
        sky.SetFloat(SkyCloudOpacityId, 0.72f + 0.24f * Clamp01(s));
        sky.SetFloat(SkyCloudSoftnessId, 0.16f - 0.08f * Clamp01(s));
        sky.SetFloat(SkyCloudScaleId, CloudScale);
        sky.SetVector(SkyCloudOffsetId, new Vector4(_cloudOffset.X, _cloudOffset.Y, 0f, 0f));
        sky.SetVector(SkyCloudDetailOffsetId, new Vector4(_cloudDetailOffset.X, _cloudDetailOffset.Y, 0f, 0f));
        // Both cloud colours are darkened by storminess and not by the weather blend, so they
        // change at the same pace as the cloud coverage.
        sky.SetColor(SkyCloudLightColorId, Lerp(
            Lerp(Lerp(new Color(0.34f, 0.39f, 0.48f, 1f), new Color(0.94f, 0.97f, 1.0f, 1f), a), new Color(1.0f, 0.57f, 0.32f, 1f), Clamp01(w * 0.58f)),
            new Color(0.22f, 0.24f, 0.27f, 1f), Clamp01(s * 0.78f)));
        sky.SetColor(SkyCloudDarkColorId, Lerp(
            Lerp(new Color(0.055f, 0.07f, 0.12f, 1f), new Color(0.46f, 0.53f, 0.60f, 1f), a),
            new Color(0.075f, 0.085f, 0.10f, 1f), Clamp01(s * 0.82f)));
        sky.SetFloat(SkyCloudStorminessId, _cloudStorminess);
        sky.SetFloat(SkyLightningFlashId, _lightningFlash);
    }

    /// <summary>
    /// The guard keeps a second call from replacing the originals with values this component has
    /// written since.
    /// </summary>
    private void CaptureRenderSettings()
    {
        if (_capturedRenderSettings)
            return;
        _originalFog = RenderSettings.Fog;
        _originalFogMode = RenderSettings.FogMode;
        _originalFogDensity = RenderSettings.FogDensity;
        _originalFogStart = RenderSettings.FogStartDistance;
        _originalFogEnd = RenderSettings.FogEndDistance;
        _originalFogColor = RenderSettings.FogColor;
        _originalAmbientMode = RenderSettings.AmbientMode;
        _originalAmbientLight = RenderSettings.AmbientLight;
        _originalSkyboxMaterial = RenderSettings.Skybox;
        _originalSun = RenderSettings.Sun;
        _originalShadowsIntensity = CaptureGlobal(ShadowsIntensityId);
        _originalRimIntensity = CaptureGlobal(RimIntensityId);
        _originalWeatherWindMultiplier = CaptureGlobal(WeatherWindMultiplierId);
        if (_targetCamera is not null)
        {
            _originalClearFlags = _targetCamera.ClearFlags;
            _originalBackgroundColor = _targetCamera.BackgroundColor;
        }
        _capturedRenderSettings = true;
    }

    private static float? CaptureGlobal(int id)
    {
        var globals = EngineContext.Current.Rendering.Globals;
        return globals.Has(id) ? globals.GetFloat(id) : null;
    }

    private static void RestoreGlobal(int id, float? value)
    {
        if (value is { } v)
            Shader.SetGlobalFloat(id, v);
        else
            EngineContext.Current.Rendering.Globals.Remove(id);
    }

    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    private static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Expects 0..1, which the caller's Clamp01 ensures; beyond that the curve turns back, and 1.5
    /// would give 0.
    /// </summary>
    private static float SmoothStep(float x) => 3f * x * x - 2f * x * x * x;

    private static float Lerp(float a, float b, float f) => a + (b - a) * f;

    private static Color Lerp(Color a, Color b, float f) => Color.LerpUnclamped(a, b, f);

    /// <summary>
    /// Lands exactly on the target once it is within one step, so a value never overshoots and
    /// swings around it.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector2.Zero;
    }
}
