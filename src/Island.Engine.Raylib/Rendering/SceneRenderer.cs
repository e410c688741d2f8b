/*
 * Render drives the whole frame: it sorts the enabled cameras and hands them one by one to
 * DrawCamera, which stores a camera snapshot and the gathered lights in fields before it draws
 * anything. Draw, DrawSky, DrawParticles and the merged mesh drawer then go through
 * PrepareProgram, which turns those fields into uniforms; the mesh and sky paths also use
 * ApplyMaterial for a material's values and textures. The frame number and the fields for the
 * current program and bound textures let these methods skip GL work already done, so code that
 * changes GL state behind their back must reset the matching field. The counters add up over the
 * cameras and end in LastFrame.
 */
using System.Numerics;
using Island.Engine.Rendering;
using RL = Raylib_cs;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Draws an engine's render world with Raylib: for each enabled camera in depth order, its
/// clear (sky material, solid colour or depth only), the opaque then transparent meshes that
/// pass frustum culling, and the particles as camera-facing billboards in one batch.
/// Engine matrices are row-vector and left-handed (+Z forward); they are transposed for GL, and
/// since the projection keeps +Z into the screen no axis is mirrored. Front faces wind clockwise
/// on screen, so GL's counter-clockwise "front" is what gets culled. Main (GL) thread only.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int Quads = 0x0007;
    /// <summary>
    /// Sizes the directional arrays and caps what GatherLights collects. Further lights are dropped
    /// in list order, not by distance or brightness.
    /// </summary>
    private const int MaxDirectional = 4;
    private const int MaxPoint = 4;
    private static readonly int MainTextureId = Material.MainTextureId;

    private readonly ShaderLibrary shaders;
    private readonly GpuTextureCache textures = new();
    private readonly DrawList drawList = new();
    private readonly MergedMeshDrawer merged;
    private long triangles;
    private readonly List<Camera> cameraOrder = new();
    /// <summary>
    /// The light arrays are reused from camera to camera and never cleared: only entries below
    /// lightCount or pointCount are valid, so they are read through spans cut to those counts.
    /// </summary>
    private readonly Vector3[] lightDirections = new Vector3[MaxDirectional];
    private readonly Vector3[] lightColors = new Vector3[MaxDirectional];
    private readonly Vector3[] pointPositions = new Vector3[MaxPoint];
    private readonly Vector3[] pointColors = new Vector3[MaxPoint];
    private readonly float[] pointRanges = new float[MaxPoint];
    private readonly Logger log;
    private readonly uint whiteTexture;
    private readonly uint skyVao;
    private readonly uint skyVbo;
    private readonly uint noiseTexture;
    /// <summary>
    /// The program Draw believes is enabled. It goes back to null wherever other code may have
    /// switched or disabled the shader, so the next Draw enables its own again.
    /// </summary>
    private ShaderProgram? currentProgram;
    /// <summary>
    /// The material whose textures sit in the GL slots. It is kept apart from
    /// ShaderProgram.CurrentMaterial because uniform values stay with their program, while texture
    /// slots are shared by all programs.
    /// </summary>
    private Material? boundTextures;
    private int lightCount;
    private int pointCount;
    /// <summary>
    /// Stamp of the current frame, raised at the start of Render. PrepareProgram compares it to see
    /// whether a program's uniforms are up to date, and the mesh caches receive it with their
    /// calls.
    /// </summary>
    private long frame;
    private int drawCalls;
    private int particleCount;
    private CameraState cameraState;

    /// <summary>
    /// Needs a live GL context, since it uploads the noise and the sky geometry at once. The merged
    /// drawer gets PrepareProgram and ApplyMaterial as callbacks, so its draws share the uniform
    /// and texture caching used here.
    /// </summary>
    public unsafe SceneRenderer(ShaderSource source, Logger log)
    {
        this.log = log;
        shaders = new ShaderLibrary(source, log);
        Meshes = new GpuMeshCache();
        merged = new MergedMeshDrawer(shaders, PrepareProgram, ApplyMaterial);
        whiteTexture = RL.Rlgl.GetTextureIdDefault();
        noiseTexture = NoiseTexture.Upload();
        // One oversized triangle covers the whole clip square from -1 to 1: its long edge runs
        // along x + y = 2 and just touches the corner (1, 1). This avoids the diagonal seam of two
        // triangles.
        Span<Vector3> triangle = [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)];
        skyVao = RL.Rlgl.LoadVertexArray();
        RL.Rlgl.EnableVertexArray(skyVao);
        fixed (Vector3* p = triangle)
            skyVbo = RL.Rlgl.LoadVertexBuffer(p, 36, false);
        // Attribute 0 is three tightly packed floats, which makes the 36 bytes above three
        // vertices of 12. The call records the currently bound buffer in the vertex array, so it
        // must come after both are bound.
        RL.Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
        RL.Rlgl.EnableVertexAttribute(0);
        RL.Rlgl.DisableVertexArray();
    }

    public GpuMeshCache Meshes { get; }

    /// <summary>Compiles every shader the sources hold now, so the first frame that uses one does not stall (the loading screen's spinner).</summary>
    public void CompileAllShaders(ShaderSource source)
    {
        foreach (var name in source.ShaderNames())
            shaders.Get(name);
    }

    public RenderStats LastFrame { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent building draw lists (culling and sorting, no GL).</summary>
    public long LastDrawListTicks { get; private set; }

    /// <summary>View and projection of the main camera drawn last frame (row-vector), for world-space overlays.</summary>
    public Matrix4x4 MainView { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 MainProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Draws every enabled camera of <paramref name="context"/> into the current frame buffer of the given pixel size.</summary>
    public void Render(EngineContext context, int width, int height)
    {
        frame++;
        drawCalls = 0;
        triangles = 0;
        merged.Triangles = 0;
        merged.Drawn = 0;
        LastDrawListTicks = 0;
        particleCount = 0;
        var tested = 0;
        var culled = 0;
        var world = context.Rendering;
        world.IsPresented = true;

        cameraOrder.Clear();
        foreach (var c in world.Cameras)
            if (c.IsActiveAndEnabled)
                cameraOrder.Add(c);
        // Lower depths draw first, so later cameras paint over them. List.Sort is not stable:
        // cameras of equal depth have no guaranteed order.
        cameraOrder.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        // Flushes whatever Raylib has queued so far, because the direct GL calls below would
        // otherwise overtake it and change the state it is drawn with.
        RL.Rlgl.DrawRenderBatchActive();
        // The baked noise stays in its own slot for the whole scene; material textures use the low ones.
        RL.Rlgl.ActiveTextureSlot(NoiseTexture.Slot);
        RL.Rlgl.EnableTexture(noiseTexture);
        RL.Rlgl.ActiveTextureSlot(0);
        if (cameraOrder.Count == 0)
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
        }
        var main = world.MainCamera;
        foreach (var camera in cameraOrder)
        {
            DrawCamera(context, camera, width, height);
            tested += drawList.Tested;
            culled += drawList.Culled;
            // Without a main camera each camera overwrites the pair, so the last one drawn wins.
            // If a main camera exists but was not drawn, the values of an earlier frame stay.
            if (camera == main || main is null)
            {
                MainView = cameraState.View;
                MainProjection = cameraState.Projection;
            }
        }
        // Comes after the camera loop, when all of this frame's Meshes.Get calls have passed their
        // frame number.
        Meshes.Sweep(frame);
        // Tested and culled are sums over cameras, so an object considered by two cameras counts
        // twice. The merged drawer keeps its own triangle count, which is added to the total here
        // and also reported alone.
        LastFrame = new RenderStats(cameraOrder.Count, drawCalls, tested, culled, particleCount, Meshes.UploadCount) { Triangles = triangles + merged.Triangles, MergedTriangles = merged.Triangles, MergedDrawn = merged.Drawn, MergedCopies = merged.CopyCount };
    }

    private void DrawCamera(EngineContext context, Camera camera, int width, int height)
    {
        var settings = context.Rendering.Settings;
        // A height of zero gives an aspect of 1 instead of a division by zero; 1920 by 1080 gives
        // about 1.78.
        var aspect = height > 0 ? width / (float)height : 1f;
        var view = camera.WorldToCameraMatrix;
        var projection = Camera.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        var viewProjection = view * projection;
        Matrix4x4.Invert(viewProjection, out var inverse);
        // Must be set, and the lights gathered, before the first PrepareProgram of this camera:
        // that method reads only these fields and then marks the program as done for the camera.
        cameraState = new CameraState(camera, view, projection, viewProjection, inverse, camera.Transform.Position, camera.Transform.Forward);
        GatherLights(context.Rendering);

        var sky = Clear(camera, settings);
        var buildStart = System.Diagnostics.Stopwatch.GetTimestamp();
        drawList.Build(context.Rendering, camera);
        LastDrawListTicks += System.Diagnostics.Stopwatch.GetTimestamp() - buildStart;

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(CullFront);
        // Both caches start empty for each camera, since the previous camera's particles, or
        // drawing outside this class, may have changed the shader and the textures.
        currentProgram = null;
        boundTextures = null;
        foreach (ref readonly var item in drawList.Opaque)
            Draw(context, item);
        // Merged meshes are opaque too and are drawn before the sky so that they also cover it.
        // The drawer enables programs of its own, hence the reset that follows.
        drawCalls += merged.Draw(context.Rendering, camera, frame);
        currentProgram = null;
        // The sky goes behind everything opaque: drawn after it at the far depth, it shades only the pixels
        // left uncovered (often half the view or less) instead of every pixel before the island covers them.
        if (sky is not null)
        {
            DrawSky(sky);
            // DrawSky leaves culling off, and the transparent meshes still need it.
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(CullFront);
        }
        // Transparent meshes are tested against the opaque depth but write none, so they do not
        // hide one another; how they blend depends on the order of the draw list.
        RL.Rlgl.DisableDepthMask();
        foreach (ref readonly var item in drawList.Transparent)
            Draw(context, item);
        // Has to be on again before the next camera clears, because a GL depth clear is ignored
        // while depth writes are masked.
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.ActiveTextureSlot(0);
        currentProgram = null;

        DrawParticles(context, height);

        // Back to culling back faces, and no depth test, for whatever Raylib draws after the
        // scene.
        RL.Rlgl.SetCullFace(CullBack);
        RL.Rlgl.DisableDepthTest();
    }

    /// <summary>Clears for the camera; returns the sky material when the sky is to be drawn once the opaque meshes are.</summary>
    private static Material? Clear(Camera camera, RenderSettingsState settings)
    {
        switch (camera.ClearFlags)
        {
            // A missing or destroyed sky fails this pattern and falls to the next case, which
            // clears to the camera's background colour and returns null, so no sky is drawn later.
            case CameraClearFlags.Skybox when settings.Skybox is { IsDestroyed: false } sky:
                // A full clear (not depth only): software GL then starts every tile from a cleared state.
                RL.Raylib.ClearBackground(RL.Color.Black);
                return sky;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RL.Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
        return null;
    }

    private static void ClearDepthOnly()
    {
        // ClearScreenBuffers clears colour and depth together. With colour writes masked only the
        // depth goes, so the image of the earlier cameras stays; the mask must be lifted again or
        // nothing later would show.
        RL.Rlgl.ColorMask(false, false, false, false);
        RL.Rlgl.ClearScreenBuffers();
        RL.Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawSky(Material sky)
    {
        var program = shaders.Get(sky.Shader);
        // Depth test on, no depth written: the full-screen triangle lies at the far depth, so it passes
        // only where nothing was drawn.
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.EnableShader(program.Id);
        currentProgram = program;
        PrepareProgram(program);
        ApplyMaterial(program, sky);
        RL.Rlgl.EnableVertexArray(skyVao);
        RL.Rlgl.DrawVertexArray(0, 3);
        drawCalls++;
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.EnableDepthMask();
        currentProgram = null;
    }

    private void Draw(EngineContext context, in DrawItem item)
    {
        // Null means there is nothing to draw for this mesh. The index check skips an item whose
        // submesh the GPU copy does not have, such as submesh 2 of a mesh with two.
        var gpu = Meshes.Get(item.Mesh, frame);
        if (gpu is null || item.SubMesh >= gpu.SubMeshDraws.Length)
            return;
        var program = shaders.Get(item.Material.Shader);
        if (program != currentProgram)
        {
            RL.Rlgl.EnableShader(program.Id);
            currentProgram = program;
            PrepareProgram(program);
        }
        // Either cache can be out of date alone. Draw material A with program P, then B with Q,
        // then A with P again: P still holds A's values, but the slots hold B's textures, so
        // ApplyMaterial skips the values and binds only the textures.
        if (program.CurrentMaterial != item.Material || boundTextures != item.Material)
            ApplyMaterial(program, item.Material);
        program.SetMatrix(program.Model, item.Model);
        // A negative location means the shader has no such uniform, which saves working out the
        // cofactors for it.
        if (program.NormalMatrix >= 0)
            program.SetMatrixRaw(program.NormalMatrix, NormalMatrix.ForUniform(item.Model));
        // A submesh may be spread over several chunks, each with its own vertex array, so one item
        // can cost more than one draw call.
        foreach (var draw in gpu.SubMeshDraws[item.SubMesh])
        {
            RL.Rlgl.EnableVertexArray(draw.Chunk.Vao);
            unsafe
            {
                // The null pointer makes GL read the indices from the element buffer recorded in
                // the vertex array bound above.
                RL.Rlgl.DrawVertexArrayElements(draw.IndexOffset, draw.IndexCount, null);
            }
            drawCalls++;
            triangles += draw.IndexCount / 3;
        }
    }

    /// <summary>Per-camera uniforms and the global properties, once per program and camera.</summary>
    private void PrepareProgram(ShaderProgram program)
    {
        var context = EngineContext.CurrentOrNull;
        var camera = cameraState.Camera;
        // Frame and camera must both match. With cameras A and B in one frame, a program prepared
        // for A is prepared again for B, and then again for A in the next frame.
        if (program.PreparedFrame == frame && program.PreparedFor == camera)
            return;
        program.PreparedFrame = frame;
        program.PreparedFor = camera;
        program.SetMatrix(program.ViewProjection, cameraState.ViewProjection);
        program.SetMatrix(program.InverseViewProjection, cameraState.InverseViewProjection);
        program.SetVector3(program.CameraPosition, cameraState.Position);
        program.SetVector3(program.CameraForward, cameraState.Forward);
        program.SetInt(program.LightCount, lightCount);
        program.SetVector3Array(program.LightDirection, lightDirections.AsSpan(0, lightCount));
        program.SetVector3Array(program.LightColor, lightColors.AsSpan(0, lightCount));
        program.SetInt(program.Noise, NoiseTexture.Slot);
        program.SetInt(program.PointCount, pointCount);
        program.SetVector3Array(program.PointPosition, pointPositions.AsSpan(0, pointCount));
        program.SetVector3Array(program.PointColor, pointColors.AsSpan(0, pointCount));
        program.SetFloatArray(program.PointRange, pointRanges.AsSpan(0, pointCount));
        // Without a current engine context the ambient, fog, time and global values are not sent,
        // and the program keeps what it had.
        if (context is not null)
        {
            var s = context.Rendering.Settings;
            program.SetInt(program.AmbientMode, s.AmbientMode == AmbientMode.Gradient ? 1 : 0);
            program.SetVector3(program.AmbientSky, Rgb(s.AmbientLight));
            program.SetVector3(program.AmbientEquator, Rgb(s.AmbientEquatorColor));
            program.SetVector3(program.AmbientGround, Rgb(s.AmbientGroundColor));
            // Mode 0 tells the shader that fog is off; the distances, density and colour are still
            // sent.
            program.SetInt(program.FogMode, s.Fog ? (int)s.FogMode : 0);
            program.SetFloat(program.FogDensity, s.FogDensity);
            program.SetFloat(program.FogStart, s.FogStartDistance);
            program.SetFloat(program.FogEnd, s.FogEndDistance);
            program.SetVector3(program.FogColor, Rgb(s.FogColor));
            program.SetFloat(program.TimeLocation, (float)context.Time.Time);
            var globals = context.Rendering.Globals;
            foreach (var (id, value) in globals.Floats)
                program.SetFloat(program.PropertyLocation(id), value);
            foreach (var (id, value) in globals.Vectors)
                program.SetVector4(program.PropertyLocation(id), value);
        }
        // Globals may have overwritten material values: the next draw re-applies its material.
        program.CurrentMaterial = null;
    }

    /// <summary>
    /// Brings the program's values and the texture slots to this material, each part only if it is
    /// stale. Values are remembered per program, so two programs can hold different materials at
    /// the same time.
    /// </summary>
    private void ApplyMaterial(ShaderProgram program, Material material)
    {
        var globals = EngineContext.CurrentOrNull?.Rendering.Globals;
        if (program.CurrentMaterial != material)
        {
            // Properties the previous material set fall back to the global value or the default.
            foreach (var (id, isFloat) in program.MaterialProperties)
            {
                // The new material sets this one itself further down, so resetting it first would
                // be wasted. For the rest a global float is tried first, then a global vector,
                // then the default of the type the old material used.
                if (material.Floats.ContainsKey(id) || material.Vectors.ContainsKey(id))
                    continue;
                var loc = program.PropertyLocation(id);
                if (loc < 0)
                    continue;
                if (globals is not null && globals.Floats.TryGetValue(id, out var gf))
                    program.SetFloat(loc, gf);
                else if (globals is not null && globals.Vectors.TryGetValue(id, out var gv))
                    program.SetVector4(loc, gv);
                else if (isFloat)
                    program.SetFloat(loc, ShaderLibrary.DefaultFloat(id));
                else
                    program.SetVector4(loc, ShaderLibrary.DefaultVector(id));
            }
            // The list is rebuilt to name exactly what this material wrote, which is what the next
            // material on this program has to undo.
            program.MaterialProperties.Clear();
            foreach (var (id, value) in material.Floats)
            {
                program.SetFloat(program.PropertyLocation(id), value);
                program.MaterialProperties.Add((id, true));
            }
            foreach (var (id, value) in material.Vectors)
            {
                program.SetVector4(program.PropertyLocation(id), value);
                program.MaterialProperties.Add((id, false));
            }
            program.CurrentMaterial = material;
        }
        if (boundTextures == material)
            return;
        // Slot 0 always holds the main texture (white without one); further textures take 1, 2, ...
        var slot = 1;
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableTexture(material.Textures.TryGetValue(MainTextureId, out var main) ? textures.Get(main) : whiteTexture);
        program.SetInt(program.PropertyLocation(MainTextureId), 0);
        foreach (var (id, texture) in material.Textures)
        {
            if (id == MainTextureId)
                continue;
            var loc = program.PropertyLocation(id);
            // A texture the shader does not sample takes no slot, so the used ones stay packed
            // from slot 1. Slots 1 to 6 lie below the noise in slot 7, which leaves room for six
            // textures besides the main one.
            if (loc < 0)
                continue;
            RL.Rlgl.ActiveTextureSlot(slot);
            RL.Rlgl.EnableTexture(textures.Get(texture));
            program.SetInt(loc, slot);
            slot++;
        }
        // Slot 0 is left active because Raylib's own texture binding expects to work on it.
        RL.Rlgl.ActiveTextureSlot(0);
        boundTextures = material;
    }

    private void GatherLights(RenderWorld world)
    {
        lightCount = 0;
        pointCount = 0;
        var sun = world.Settings.Sun;
        // The sun goes first, so it gets index 0 and cannot be crowded out by other directional
        // lights. The loop below skips it so that it is not added twice.
        if (sun is not null && sun.IsActiveAndEnabled && sun.Type == LightType.Directional)
            AddDirectional(sun);
        foreach (var light in world.Lights)
        {
            if (light == sun || !light.IsActiveAndEnabled)
                continue;
            if (light.Type == LightType.Directional)
            {
                if (lightCount < MaxDirectional)
                    AddDirectional(light);
            }
            else if (pointCount < MaxPoint)
            {
                // Every light that is not directional ends up here and is treated as a point
                // light, with its colour already multiplied by its intensity.
                pointPositions[pointCount] = light.Transform.Position;
                pointColors[pointCount] = Rgb(light.Color) * light.Intensity;
                pointRanges[pointCount] = light.Range;
                pointCount++;
            }
        }
    }

    /// <summary>
    /// Does not check for room: the caller must make sure lightCount is below MaxDirectional. For
    /// the sun this holds because the count has just been set to zero.
    /// </summary>
    private void AddDirectional(Light light)
    {
        lightDirections[lightCount] = Vector3.Normalize(light.Transform.Forward);
        lightColors[lightCount] = Rgb(light.Color) * light.Intensity;
        lightCount++;
    }

    /// <summary>
    /// Draws through Raylib's batch instead of own buffers, so the camera matrices are put into
    /// rlgl for the time being and the quads are built on the CPU in world space.
    /// </summary>
    private void DrawParticles(EngineContext context, int height)
    {
        var systems = context.Rendering.ParticleSystems;
        if (systems.Count == 0)
            return;
        var program = shaders.Get(Shader.DefaultParticleName);
        var camera = cameraState.Camera;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var forward = cameraState.Forward;
        var eye = cameraState.Position;
        // Projection M22 is 1 / tan(fov / 2).
        var pixelsPerUnit = cameraState.Projection.M22 * height * 0.5f;

        RL.Rlgl.DrawRenderBatchActive();
        // Saved and restored by value: rlgl's matrix stack redirects model-view pushes to its vertex transform.
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelView = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cameraState.Projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cameraState.View));
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        RL.Raylib.BeginShaderMode(program.Shader);
        PrepareProgram(program);
        RL.Rlgl.SetTexture(whiteTexture);
        RL.Rlgl.Begin(Quads);
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            // The culling mask has one bit per layer: a system on layer 3 is drawn only if the bit
            // with value 8 is set.
            if ((camera.CullingMask & (1 << (system.SceneObject.Layer & 31))) == 0)
                continue;
            var tint = system.Material?.Color ?? Color.White;
            // Particles of a world-space system are already placed in the world. Others are moved
            // by the system's transform, and their velocities by TransformNormal, which leaves out
            // the translation because a velocity has no position.
            var toWorld = system.WorldSpace ? Matrix4x4.Identity : system.Transform.LocalToWorldMatrix;
            foreach (ref readonly var p in system.Particles)
            {
                var position = system.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                var velocity = system.WorldSpace ? p.Velocity + system.VelocityOverLifetime : Vector3.TransformNormal(p.Velocity, toWorld);
                // Build returns false for a particle that is not to be drawn, and otherwise gives
                // the two half axes of its quad and an alpha factor. The pixelsPerUnit it receives
                // is the height in pixels of one unit at distance 1: with a 90 degree field of
                // view and 1080 rows, 1 × 1080 × 0.5 = 540.
                if (!ParticleQuad.Build(system, position, velocity, p.Size, eye, forward, right, up, pixelsPerUnit, out var axisA, out var axisB, out var alpha))
                    continue;
                var color = p.Color * tint;
                color = color with { A = color.A * alpha };
                var c = ToRaylib(color);
                // Asks for room before the first of the four vertices, so that a full batch is
                // flushed between quads and not in the middle of one.
                RL.Rlgl.CheckRenderBatchLimit(4);
                RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(position - axisA - axisB, 0, 1);
                Vertex(position + axisA - axisB, 1, 1);
                Vertex(position + axisA + axisB, 1, 0);
                Vertex(position - axisA + axisB, 0, 0);
                particleCount++;
            }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Leaving shader mode flushes the queued quads. It must therefore come before the depth
        // mask and the matrices are restored, or the quads would be drawn with the wrong ones.
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelView);
        program.CurrentMaterial = null;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The texture coordinate has to come first: Vertex3f stores the vertex with the coordinate
        // and colour set last.
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static RL.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    /// <summary>
    /// Must run while the GL context still exists. The white texture is left alone because it is
    /// rlgl's own default, and the merged drawer goes before the shader library it was given.
    /// </summary>
    public void Dispose()
    {
        RL.Rlgl.UnloadVertexBuffer(skyVbo);
        RL.Rlgl.UnloadVertexArray(skyVao);
        RL.Rlgl.UnloadTexture(noiseTexture);
        Meshes.Dispose();
        merged.Dispose();
        textures.Dispose();
        shaders.Dispose();
    }

    /// <summary>
    /// Taken once per camera, so meshes, sky, particles and the published main matrices all work
    /// from the same values.
    /// </summary>
    private readonly record struct CameraState(
        Camera Camera, Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection,
        Matrix4x4 InverseViewProjection, Vector3 Position, Vector3 Forward);
}
