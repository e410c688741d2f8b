using System.Numerics;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Physics;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The game camera: a third-person orbit around the local character with mouse and touch look,
/// a gentle automatic turn with sideways movement, an eased follow point, obstacle pull-in, and a
/// fixed curved view in which the world's shaders bend the ground away. Main thread only.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>
    /// Marks that no finger steers the camera; zero would not do, as it can be a real finger id.
    /// </summary>
    private const int NoTouch = int.MinValue;
    /// <summary>
    /// Stays below 180 degrees, where the tangent of the half angle used for the culling frustum
    /// has no finite value.
    /// </summary>
    private const float MaxCullingFieldOfView = 179f;

    [ThreadStatic] private static CameraController? instance;

    public float distance = 7f;
    public float pivotHeight = 1f;
    public float initialYaw;
    public float initialPitch = 28f;
    /// <summary>
    /// Lowest and highest pitch in degrees, positive looking down; ClampPitch accepts the two in
    /// either order.
    /// </summary>
    public Vector2 pitchRange = new(10f, 60f);
    /// <summary>
    /// Easing rate per second, see EaseFraction; higher values follow more tightly.
    /// </summary>
    public float followSharpness = 12f;
    public float mouseLookSensitivity = 3f;

    /// <summary>Moving the mouse up looks down (the player's choice in the settings).</summary>
    public bool invertLook;
    public float touchLookSensitivity = 0.12f;
    public float lateralTurnSpeed = 18f;
    public float manualLookAssistDelay = 0.35f;
    public int collisionMask = LayerMask.Everything;
    public float collisionRadius = 0.3f;
    public float collisionPadding = 0.05f;
    public float collisionRecoverySharpness = 8f;

    /// <summary>Radius of the followed character's head, whose centre is this far above its head bone (the neck's top).</summary>
    public float headRadius = 0.3f;

    /// <summary>Room kept between the camera and the head's surface (more than the near plane).</summary>
    public float headClearance = 0.2f;

    /// <summary>How far above the follow point the camera may rise to look over an obstacle behind the character.</summary>
    public float maxRise = 2.5f;

    /// <summary>A rise that keeps the camera this far from the head is taken at once (a view over the obstacle, not at the hair).</summary>
    public float riseViewDistance = 1.5f;

    /// <summary>Most distance behind a raised follow point: close enough to look down past the obstacle's top.</summary>
    public float riseDistance = 3f;
    public float curvedViewYaw;
    public float curvedViewPitch = 25f;
    public float curvedViewPivotHeight = 0.75f;
    public float curvedViewDistance = 5f;
    public float curveForwardOffset = 8f;
    public float curveForwardPower = 18f;
    public float curveSideOffset;
    public float curveSidePower;
    public float curveCullingFovMultiplier = 1.5f;
    public float curveCullingAspectMultiplier = 1.3f;

    private Camera? controlledCamera;
    private AudioListener? _audioListener;

    public static readonly int PlayerPositionId = Shader.PropertyToID("_PlayerPosition");
    public static readonly int CurveForwardOffsetId = Shader.PropertyToID("_CurveForwardOffset");
    public static readonly int CurveForwardPowerId = Shader.PropertyToID("_CurveForwardPower");
    public static readonly int CurveSideOffsetId = Shader.PropertyToID("_CurveSideOffset");
    public static readonly int CurveSidePowerId = Shader.PropertyToID("_CurveSidePower");

    private Transform? _target;
    private Vector2 _moveInput;
    private float _yaw;
    private float _pitch;
    private float _lastManualLookTime = float.NegativeInfinity;
    private Vector3 _smoothedPivot;
    private bool _pivotInitialized;
    private float _currentDistance;
    private bool _renderingActive = true;
    private int _cameraTouchId = NoTouch;
    private Vector2 _previousTouchPosition;
    private readonly RaycastHit[] _collisionHits = new RaycastHit[16];
    private bool _curvedViewActive;
    private float _savedFreeYaw;
    private float _savedFreePitch;
    private Transform? _head;
    private bool _ownCharacterHidden;
    private readonly List<MeshRenderer> _hiddenRenderers = new();

    /// <summary>The live camera controller of the calling thread's engine, or null.</summary>
    public static CameraController? Instance =>
        instance.IsAlive() && instance!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? instance : null;

    /// <summary>The camera on the same object, found when the controller is created.</summary>
    public Camera? ControlledCamera => controlledCamera;

    /// <summary>The audio listener on the same object (world sounds are heard from the camera), or null.</summary>
    public AudioListener? AudioListener => _audioListener;

    public bool IsCurvedView => _curvedViewActive;

    /// <summary>What the camera follows, or null.</summary>
    public Transform? Target => _target;

    public float Yaw => _yaw;

    public float Pitch => _pitch;

    /// <summary>Current distance of the camera from the follow point.</summary>
    public float CurrentDistance => _currentDistance;

    /// <summary>The camera came too close to the character's head with no room to rise, so the character is not drawn.</summary>
    public bool OwnCharacterHidden => _ownCharacterHidden;

    /// <summary>The least distance kept between the camera and the head's centre.</summary>
    public float MinHeadDistance => headRadius + headClearance;

    private float ActiveDistance => _curvedViewActive ? curvedViewDistance : distance;

    private float ActivePivotHeight => _curvedViewActive ? curvedViewPivotHeight : pivotHeight;

    private bool TargetAlive => _target.IsAlive();

    protected override void Awake()
    {
        instance = this;
        controlledCamera = GetComponent<Camera>();
        _audioListener = GetComponent<AudioListener>();
        _yaw = initialYaw;
        _pitch = ClampPitch(initialPitch);
        _currentDistance = distance;
        // With no target set yet, this switches the camera and listener off; SetTarget switches
        // them on.
        ApplyRenderingState();
    }

    protected override void LateUpdate()
    {
        if (_renderingActive && TargetAlive)
            StepCamera(Time.DeltaTime);
        // Runs after the step because the widened culling matrix is built from the camera's new
        // position, and also without a target, so that the bend is zeroed once the target is gone.
        ApplyCurvatureState();
        if (_renderingActive && TargetAlive)
            CameraFocusFade.Apply(_target!.Position);
        else
            CameraFocusFade.Clear();
    }

    protected override void OnDisable()
    {
        SetOwnCharacterHidden(false);
        ResetCurvatureState();
        CameraFocusFade.Clear();
    }

    protected override void OnDestroy()
    {
        ResetCurvatureState();
        CameraFocusFade.Clear();
        // Only clears its own registration: a newer controller may have replaced it in Awake
        // already.
        if (instance == this)
            instance = null;
    }

    public void SetTarget(Transform? newTarget)
    {
        if (newTarget == _target)
            return;
        SetOwnCharacterHidden(false);
        _target = newTarget;
        _head = null;
        _pivotInitialized = false;
        _currentDistance = ActiveDistance;
        if (TargetAlive)
            SnapToTarget();
        ApplyRenderingState();
    }

    /// <summary>Switches the camera's drawing on or off for the game manager (off while the appearance editor is open).</summary>
    public void SetRenderingActive(bool active)
    {
        _renderingActive = active;
        if (active)
        {
            if (TargetAlive)
                SnapToTarget();
            ApplyRenderingState();
        }
        else
        {
            ApplyRenderingState();
            _cameraTouchId = NoTouch;
            SetOwnCharacterHidden(false);
        }
        ApplyCurvatureState();
    }

    public void ToggleCurvedView() => SetCurvedView(!IsCurvedView);

    public void SetCurvedView(bool active)
    {
        // A repeated activation would save the fixed angles over the player's free ones.
        if (_curvedViewActive == active)
            return;
        if (active)
        {
            _savedFreeYaw = _yaw;
            _savedFreePitch = _pitch;
            _yaw = Rotations.Wrap360(curvedViewYaw);
            _pitch = ClampPitch(curvedViewPitch);
        }
        else
        {
            _yaw = _savedFreeYaw;
            _pitch = _savedFreePitch;
        }
        // Must be set before SnapToTarget, which reads the distance and pivot height of the active
        // view through this flag.
        _curvedViewActive = active;
        _cameraTouchId = NoTouch;
        if (TargetAlive)
            SnapToTarget();
        ApplyCurvatureState();
    }

    /// <summary>The player's 2D movement input of this frame; sideways input turns the camera slowly.</summary>
    public void SetMoveInput(Vector2 input) => _moveInput = input;

    public void GetPose(out Vector3 position, out Vector3 forward)
    {
        position = Transform.Position;
        forward = Transform.Forward;
    }

    /// <summary>Puts the camera back at a saved pose; a forward shorter than 0.5 is ignored.</summary>
    public void RestorePose(Vector3 position, Vector3 forward)
    {
        // Compares squared lengths: 0.25 is 0.5 squared.
        if (forward.LengthSquared() < 0.25f)
            return;
        var f = Vector3.Normalize(forward);
        // Yaw is measured from +Z toward +X: a forward of (1, 0, 0) gives 90 degrees.
        _yaw = Rotations.Wrap360(MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg);
        // Positive pitch looks down.
        _pitch = ClampPitch(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.Rad2Deg);

        if (TargetAlive)
        {
            _smoothedPivot = _target!.Position + Vector3.UnitY * ActivePivotHeight;
            // Capped at the view's distance, so a pose saved far from the target is drawn in by
            // the next step.
            _currentDistance = MathF.Min(ActiveDistance, Vector3.Distance(position, _smoothedPivot));
        }
        else
        {
            // Without a target the pivot is placed ahead of the camera, at the point it would be
            // orbiting.
            _smoothedPivot = position + f * ActiveDistance;
            _currentDistance = ActiveDistance;
        }
        _pivotInitialized = true;
        Transform.SetPositionAndRotation(position, Orientation());
    }

    /// <summary>A 2D input turned into a horizontal world direction relative to the camera's yaw; at most length 1.</summary>
    public Vector3 GetCameraRelativeMoveInput(Vector2 input)
    {
        // At yaw 0, input (0, 1) gives +Z; at yaw 90 it gives +X. Pitch is left out, so looking
        // down doesn't slow movement.
        var radians = _yaw * Rotations.Deg2Rad;
        var forward = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
        var right = new Vector3(MathF.Cos(radians), 0f, -MathF.Sin(radians));
        var world = forward * input.Y + right * input.X;
        // A diagonal (1, 1) is cut from 1.41 to 1, while shorter analog input keeps its length.
        return world.LengthSquared() > 1f ? Vector3.Normalize(world) : world;
    }

    private float ClampPitch(float value)
    {
        // Sorted first because Math.Clamp throws when the minimum exceeds the maximum.
        var min = MathF.Min(pitchRange.X, pitchRange.Y);
        var max = MathF.Max(pitchRange.X, pitchRange.Y);
        return Math.Clamp(value, min, max);
    }

    private Quaternion Orientation() => Rotations.Euler(_pitch, _yaw, 0f);

    private void ApplyRenderingState()
    {
        if (controlledCamera.IsAlive())
            controlledCamera!.Enabled = _renderingActive && TargetAlive;
        if (_audioListener.IsAlive())
            _audioListener!.Enabled = _renderingActive && TargetAlive;
    }

    private void StepCamera(float dt)
    {
        var look = dt > 0f && !_curvedViewActive ? ReadLookInput() : Vector2.Zero;
        if (look != Vector2.Zero)
        {
            _yaw += look.X;
            _pitch = ClampPitch(_pitch - look.Y);
            _lastManualLookTime = Time.RealtimeSinceStartup;
        }
        else if (!_curvedViewActive && Time.RealtimeSinceStartup - _lastManualLookTime >= manualLookAssistDelay)
        {
            // Signed square response: half input turns at a quarter of the speed.
            _yaw += _moveInput.X * MathF.Abs(_moveInput.X) * lateralTurnSpeed * dt;
        }
        _yaw = Rotations.Wrap360(_yaw);

        var followPoint = _target!.Position + Vector3.UnitY * ActivePivotHeight;
        if (_pivotInitialized)
        {
            _smoothedPivot = Vector3.Lerp(_smoothedPivot, followPoint, EaseFraction(followSharpness, dt));
        }
        else
        {
            _smoothedPivot = followPoint;
            _pivotInitialized = true;
        }

        var orientation = Orientation();
        var forward = Vector3.Transform(Vector3.UnitZ, orientation);
        var d = GetCollisionDistance(_smoothedPivot, -forward);
        if (d >= _currentDistance)
            d = _currentDistance + (d - _currentDistance) * EaseFraction(collisionRecoverySharpness, dt);
        _currentDistance = d;
        Place(forward, orientation, d);
    }

    /// <summary>
    /// Puts the camera <paramref name="d"/> behind the follow point; where that is inside the head, it rises
    /// over what stands behind and looks down at the follow point, and where even that finds no room, the
    /// character is hidden so the view never shows the inside of its head.
    /// </summary>
    private void Place(Vector3 forward, Quaternion orientation, float d)
    {
        var position = _smoothedPivot - forward * d;
        var clear = true;
        var head = HeadCentre();
        if (Vector3.Distance(position, head) < MinHeadDistance)
        {
            clear = false;
            // The lowest rise that sees the character from a fair distance (over the top of what stands
            // behind); failing that, the one furthest from the head, if it keeps clear of it at all.
            const float Step = 0.25f;
            var headroom = CastDistance(_smoothedPivot, Vector3.UnitY, maxRise);
            var best = MinHeadDistance;
            for (var h = Step; h <= headroom + 0.001f; h += Step)
            {
                var raised = _smoothedPivot + Vector3.UnitY * MathF.Min(h, headroom);
                var candidate = raised - forward * CastDistance(raised, -forward, MathF.Min(ActiveDistance, riseDistance));
                var fromHead = Vector3.Distance(candidate, head);
                if (fromHead < best || !SightClear(candidate, head))
                    continue;
                best = fromHead;
                position = candidate;
                clear = true;
                if (fromHead >= riseViewDistance)
                    break;
            }
            if (clear)
                orientation = Rotations.LookRotation(_smoothedPivot - position);
        }
        SetOwnCharacterHidden(!clear);
        Transform.SetPositionAndRotation(position, orientation);
    }

    /// <summary>Nothing but the character itself lies on the line between the two points.</summary>
    private bool SightClear(Vector3 from, Vector3 to)
    {
        var offset = to - from;
        var length = offset.Length();
        if (length < 1e-4f)
            return true;
        var count = Physics.RaycastNonAlloc(from, offset / length, _collisionHits, length, collisionMask);
        for (var i = 0; i < count; i++)
        {
            var collider = _collisionHits[i].Collider;
            if (collider.IsAlive() && !(_target.IsAlive() && collider!.Transform.IsChildOf(_target!)))
                return false;
        }
        return true;
    }

    /// <summary>The centre of the followed character's head: above its head bone, or at the follow point without one.</summary>
    public Vector3 HeadCentre()
    {
        if (!_head.IsAlive() && _target.IsAlive())
            _head = _target!.SceneObject.GetComponent<PlayerController>()?.head;
        return _head.IsAlive() ? _head!.Position + Vector3.UnitY * headRadius : _smoothedPivot;
    }

    private void SetOwnCharacterHidden(bool hidden)
    {
        if (hidden == _ownCharacterHidden)
            return;
        _ownCharacterHidden = hidden;
        if (hidden && _target.IsAlive())
        {
            foreach (var renderer in _target!.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (!renderer.Enabled)
                    continue;
                renderer.Enabled = false;
                _hiddenRenderers.Add(renderer);
            }
        }
        else
        {
            foreach (var renderer in _hiddenRenderers)
            {
                if (renderer.IsAlive())
                    renderer.Enabled = true;
            }
            _hiddenRenderers.Clear();
        }
    }

    /// <summary>
    /// Share of the remaining gap to close in this step. Sharpness 12 at 1/60 s gives 1 - e^-0.2,
    /// about 0.18; two half steps close as much as one whole step, so easing toward a fixed goal
    /// doesn't depend on frame rate.
    /// </summary>
    private static float EaseFraction(float sharpness, float dt) => Math.Clamp(1f - MathF.Exp(-sharpness * dt), 0f, 1f);

    private Vector2 ReadLookInput()
    {
        if (EngineContext.Current.Platform.IsMobilePlatform)
            return ReadTouchLookInput();
        if (!Input.GetMouseButton(MouseButton.Right))
            return Vector2.Zero;
        var vertical = Input.GetAxisRaw(InputState.MouseY);
        return new Vector2(Input.GetAxisRaw(InputState.MouseX), invertLook ? -vertical : vertical) * mouseLookSensitivity;
    }

    private Vector2 ReadTouchLookInput()
    {
        var count = Input.TouchCount;
        if (_cameraTouchId == NoTouch)
        {
            var halfWidth = EngineContext.Current.Platform.ScreenWidth * 0.5f;
            var events = UIEventSystem.Current;
            for (var i = 0; i < count; i++)
            {
                var touch = Input.GetTouch(i);
                // Only a touch that begins in the right half of the screen can claim the camera;
                // one that slides in later can't.
                if (touch.Phase != TouchPhase.Began || touch.Position.X < halfWidth)
                    continue;
                if (events is not null && events.IsPointerOverUI(touch.FingerId))
                    continue;
                _cameraTouchId = touch.FingerId;
                // Starting from the touch's own position makes the first delta zero, so the view
                // doesn't jump.
                _previousTouchPosition = touch.Position;
                break;
            }
            if (_cameraTouchId == NoTouch)
                return Vector2.Zero;
        }

        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId != _cameraTouchId)
                continue;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                break;
            var delta = touch.Position - _previousTouchPosition;
            _previousTouchPosition = touch.Position;
            // Screen y grows downwards; dragging up looks up, as the mouse does.
            return new Vector2(delta.X, -delta.Y) * touchLookSensitivity;
        }
        // Reached when the claimed finger ended, was canceled or is missing from the list; the
        // next new touch can then claim the camera.
        _cameraTouchId = NoTouch;
        return Vector2.Zero;
    }

    private float GetCollisionDistance(Vector3 pivot, Vector3 direction) => CastDistance(pivot, direction, ActiveDistance);

    /// <summary>How far the obstacle sphere gets from <paramref name="pivot"/>, less the padding, up to <paramref name="maxDistance"/>.</summary>
    private float CastDistance(Vector3 pivot, Vector3 direction, float maxDistance)
    {
        var count = Physics.SphereCastNonAlloc(pivot, collisionRadius, direction, _collisionHits, maxDistance, collisionMask);
        var result = maxDistance;
        for (var i = 0; i < count; i++)
        {
            var hit = _collisionHits[i];
            var collider = hit.Collider;
            if (!collider.IsAlive())
                continue;
            // The character's own colliders never pull the camera in.
            if (_target.IsAlive() && collider!.Transform.IsChildOf(_target!))
                continue;
            result = MathF.Min(result, MathF.Max(0f, hit.Distance - collisionPadding));
        }
        return result;
    }

    private void SnapToTarget()
    {
        _pivotInitialized = true;
        _smoothedPivot = _target!.Position + Vector3.UnitY * ActivePivotHeight;
        var orientation = Orientation();
        var forward = Vector3.Transform(Vector3.UnitZ, orientation);
        _currentDistance = GetCollisionDistance(_smoothedPivot, -forward);
        Place(forward, orientation, _currentDistance);
    }

    private void ApplyCurvatureState()
    {
        var active = _curvedViewActive && _renderingActive && TargetAlive;
        Shader.SetGlobalFloat(CurveForwardOffsetId, active ? curveForwardOffset : 0f);
        Shader.SetGlobalFloat(CurveForwardPowerId, active ? curveForwardPower : 0f);
        if (active)
        {
            Shader.SetGlobalFloat(CurveSideOffsetId, curveSideOffset);
            Shader.SetGlobalFloat(CurveSidePowerId, curveSidePower);
            Shader.SetGlobalVector(PlayerPositionId, new Vector4(_target!.Position, 0f));
            if (controlledCamera.IsAlive())
                controlledCamera!.CullingMatrix = WidenedCullingMatrix(controlledCamera);
        }
        else
        {
            Shader.SetGlobalFloat(CurveSideOffsetId, 0f);
            Shader.SetGlobalFloat(CurveSidePowerId, 0f);
            if (controlledCamera.IsAlive())
                controlledCamera!.ResetCullingMatrix();
        }
    }

    // Bent geometry near the frame's edges must not be culled: a taller and wider frustum.
    private Matrix4x4 WidenedCullingMatrix(Camera camera)
    {
        var fieldOfView = camera.FieldOfView;
        // A 60 degree view is culled at 90; a 120 degree view would reach 180 and is capped at
        // 179.
        var cullingFieldOfView = MathF.Min(fieldOfView * curveCullingFovMultiplier, MaxCullingFieldOfView);
        var halfRadians = fieldOfView * 0.5f * Rotations.Deg2Rad;
        var cullingHalfRadians = cullingFieldOfView * 0.5f * Rotations.Deg2Rad;
        // Aspect is width over height, so dividing by the taller frustum's tangent keeps the width
        // at 1.3 times the visible one. With 60 degrees and aspect 1.78, the result is about 1.33.
        var aspect = MathF.Tan(halfRadians) * camera.Aspect * curveCullingAspectMultiplier / MathF.Tan(cullingHalfRadians);
        var projection = Camera.Perspective(cullingFieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
        // View comes before projection, as the row vectors of System.Numerics require.
        return camera.WorldToCameraMatrix * projection;
    }

    /// <summary>
    /// Zeroes the bend whatever the current flags say; the curved view stays selected, so
    /// LateUpdate restores the bend once the controller runs again.
    /// </summary>
    private void ResetCurvatureState()
    {
        Shader.SetGlobalFloat(CurveForwardOffsetId, 0f);
        Shader.SetGlobalFloat(CurveForwardPowerId, 0f);
        Shader.SetGlobalFloat(CurveSideOffsetId, 0f);
        Shader.SetGlobalFloat(CurveSidePowerId, 0f);
        if (controlledCamera.IsAlive())
            controlledCamera!.ResetCullingMatrix();
    }
}
