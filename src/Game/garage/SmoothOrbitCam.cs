using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>A keyboard key or a mouse button that is held to orbit or pan; <see cref="None"/> is never held.</summary>
public readonly record struct HeldKey(Key Key, int MouseButton)
{
    public static readonly HeldKey None = new(Key.None, -1);
    public static readonly HeldKey Mouse0 = new(Key.None, 0);
    public static readonly HeldKey Mouse1 = new(Key.None, 1);
    public static readonly HeldKey Mouse2 = new(Key.None, 2);

    public static HeldKey Of(Key key) => new(key, -1);

    public bool IsMouse0 => Key == Key.None && MouseButton == 0;

    public bool IsHeld(InputState input) =>
        MouseButton >= 0 ? input.IsMouseDown(MouseButton) : Key != Key.None && input.IsDown(Key);
}

/// <summary>
/// A camera rig that orbits a target with inertia: drag to turn around it, scroll or pinch to
/// move closer or farther, and (when allowed) drag with the pan key or two fingers to shift the
/// camera inside the rig. Turning, zooming and panning ease out. It can keep objects from coming
/// between camera and target, stop the camera from pitching lower near the ground, orbit on its
/// own, and ignore input while the pointer is over the UI. The rig turns and moves; the camera that
/// pans is the first one found on the rig or below it.
/// </summary>
public class SmoothOrbitCam : Behaviour
{
    public enum InputType
    {
        AUTOMATIC = 0,
        MOUSE = 1,
        TOUCH = 2,
    }

    public Entity? target;
    public bool useable = true;
    public bool EnableOrbiting = true;
    public HeldKey orbitKey = HeldKey.None;
    public float xSpeed = 10f;
    public float ySpeed = 10f;
    public float distance = 5f;
    public float lerpDistance;
    public float distanceMin = 3f;
    public float distanceMax = 15f;
    public bool limitToXAxis;
    public bool limitToYAxis;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float xMinLimit = -360f;
    public float xMaxLimit = 360f;
    public float storedLimit;
    public float smoothTime = 2f;
    public float rotationYAxis;
    public float rotationXAxis;
    public Quaternion rotation = Quaternion.Identity;
    public float velocityX;
    public float velocityY;
    public bool enableZooming = true;
    public float zoomSpeed = 1f;
    public bool enablePanning;
    public Entity? targetPanCam;
    public HeldKey panKey = HeldKey.None;
    public float panSpeed = 1f;
    public bool LimitPan;
    public Vector2 PanLimitsLeftRight;
    public Vector2 PanLimitsUpDown;
    public float xOffset;
    public float yOffset;
    public bool enableAutomaticOrbiting;
    public float orbitingSpeed = 1f;
    public bool NoObjectsBetween;
    public bool EnableGroundHovering = true;
    public float GroundHoverDistance = 5f;
    public bool UiBlocksInteraction;
    public bool uiBlocking;
    public InputType InputSelection = InputType.AUTOMATIC;
    public bool useTouch;
    public Vector3 tempPanPosition;
    public float velocityPanX;
    public float velocityPanY;
    public bool doOrbit;
    public UiModule? eventSystem;

    private RigidBody? body;
    private readonly TouchTracker touchTracker = new();

    protected override void OnStart()
    {
        CheckInput();
        var angles = Entity.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        lerpDistance = distance;
        body = Entity.Get<RigidBody>();
        if (body != null) body.AngularVelocity = Vector3.Zero;
        storedLimit = yMinLimit;
        targetPanCam = Entity.GetInChildren<Camera>(includeInactive: true)?.Entity;
        eventSystem = Engine.Current.FindModule<UiModule>();
    }

    /// <summary>Reads <see cref="InputSelection"/> again (for a switch at run time).</summary>
    public void CheckInput() => useTouch = InputSelection != InputType.MOUSE;

    /// <summary>Takes the rig's current angles and drops the orbit speeds, keeping the current pan offset.</summary>
    public void ResetValues()
    {
        var angles = Entity.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        velocityX = 0f;
        velocityY = 0f;
        float scale = distance / 10f;
        velocityPanX = scale == 0f ? 0f : -tempPanPosition.X / scale;
        velocityPanY = scale == 0f ? 0f : -tempPanPosition.Y / scale;
    }

    // The early step: is the pointer (mouse or a touch) over the UI this frame?
    protected override void OnUpdate()
    {
        var input = Engine.Current.Input;
        touchTracker.Update(input, Clock.UnscaledTime);
        if (eventSystem is null) eventSystem = Engine.Current.FindModule<UiModule>();
        if (eventSystem is not null) uiBlocking = input.PointerOverUi;
    }

    private bool Blocked => UiBlocksInteraction && uiBlocking;

    /// <summary>f(t): the frame time over the time since touch t last changed.</summary>
    private float TouchFactor(int index) => Clock.DeltaTime / (touchTracker.TimeSinceChange(index) + 0.001f);

    // The late step: input, angles, zoom, obstruction and ground checks, placement, easing, pan.
    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var input = Engine.Current.Input;
        float dt = Clock.DeltaTime;
        bool blocked = Blocked;
        int touchCount = touchTracker.Count;

        if (!useTouch)
        {
            doOrbit = orbitKey.IsHeld(input);
            if (doOrbit && !blocked)
            {
                if (!limitToXAxis) velocityX += xSpeed * input.Axis("Mouse X") * 0.2f;
                if (!limitToYAxis) velocityY += ySpeed * input.Axis("Mouse Y") * 0.2f;
            }
            if (enableZooming)
                distance = Math.Clamp(distance - 5f * zoomSpeed * input.Axis("Mouse ScrollWheel"), distanceMin, distanceMax);
        }
        else
        {
            if (touchCount == 1 && !blocked)
            {
                var d = touchTracker.Delta(0);
                float f = TouchFactor(0);
                if (!limitToXAxis) velocityX += xSpeed * d.X * f * 0.01f;
                if (!limitToYAxis) velocityY += ySpeed * d.Y * f * 0.01f;
            }
            else if (touchCount == 2 && enableZooming && !blocked)
            {
                float before = Vector2.Distance(touchTracker.Previous(0), touchTracker.Previous(1));
                float now = Vector2.Distance(touchTracker.Position(0), touchTracker.Position(1));
                float goal = Math.Clamp(distance + (before - now) * 100000f * zoomSpeed, distanceMin, distanceMax);
                distance = EulerMath.Lerp(distance, goal, dt * smoothTime * 0.1f * zoomSpeed);
            }
        }

        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        if (!(yMinLimit == 0f && yMaxLimit == 0f)) rotationXAxis = ClampAngle(rotationXAxis, yMinLimit, yMaxLimit);
        if (!(xMinLimit == 0f && xMaxLimit == 0f)) rotationYAxis = ClampAngle(rotationYAxis, xMinLimit, xMaxLimit);
        var orbit = EulerMath.FromEuler(rotationXAxis, rotationYAxis, 0f);
        if (useable && EnableOrbiting) rotation = orbit;

        if (!useTouch)
        {
            if (useable && panKey.IsHeld(input) && enablePanning) CalcPan();
        }
        else if (enablePanning && useable)
        {
            Vector2? step = null;
            if (touchCount == 2 && !panKey.IsMouse0)
            {
                float f = TouchFactor(0);
                var sum = panSpeed * touchTracker.Delta(0) * f * 0.05f + panSpeed * touchTracker.Delta(1) * f * 0.05f;
                step = 0.5f * sum;
            }
            else if (touchCount == 1 && panKey.IsMouse0)
            {
                step = panSpeed * touchTracker.Delta(0) * TouchFactor(0) * 0.05f;
            }
            if (step is Vector2 s && !blocked)
            {
                velocityPanX += s.X;
                velocityPanY += s.Y;
            }
        }

        var targetPosition = target.Position;
        if (NoObjectsBetween)
        {
            var toRig = Entity.Position - targetPosition;
            float length = toRig.Length();
            if (length > 1e-4f && PhysicsQuery.RayCast(targetPosition, toRig / length, out var hit, length, body))
                distance = EulerMath.Lerp(distance, MathF.Max(distance - hit.Distance, distanceMin), dt * smoothTime * 0.5f);
        }

        if (EnableGroundHovering && PhysicsQuery.RayCast(Entity.Position, -Vector3.UnitY, out var ground, float.PositiveInfinity, body))
        {
            if (ground.Distance > GroundHoverDistance) yMinLimit = storedLimit;
            else if (ground.Distance < GroundHoverDistance) yMinLimit = rotationXAxis;
        }

        lerpDistance = EulerMath.Lerp(lerpDistance, distance, smoothTime * dt);
        Entity.Rotation = rotation;
        Entity.Position = targetPosition + Vector3.Transform(new Vector3(0f, 0f, -lerpDistance), rotation) + new Vector3(xOffset, yOffset, 0f);
        if (body != null) body.AngularVelocity = Vector3.Zero;

        if (enableAutomaticOrbiting) velocityX = EulerMath.Lerp(velocityX, orbitingSpeed, dt * smoothTime);
        velocityX = EulerMath.Lerp(velocityX, 0f, dt * smoothTime);
        velocityY = EulerMath.Lerp(velocityY, 0f, dt * smoothTime);

        tempPanPosition = new Vector3(-velocityPanX * distance / 10f, -velocityPanY * distance / 10f, 0f);
        if (targetPanCam != null && useable && enablePanning)
        {
            var local = Vector3.Lerp(targetPanCam.LocalPosition, tempPanPosition, Math.Clamp(dt * smoothTime * 1.5f, 0f, 1f));
            if (LimitPan)
            {
                local.X = Math.Clamp(local.X, PanLimitsLeftRight.X, PanLimitsLeftRight.Y);
                local.Y = Math.Clamp(local.Y, PanLimitsUpDown.X, PanLimitsUpDown.Y);
            }
            targetPanCam.LocalPosition = local;
        }
    }

    /// <summary>One frame of mouse panning.</summary>
    public void CalcPan()
    {
        if (Blocked) return;
        var input = Engine.Current.Input;
        velocityPanX += panSpeed * input.Axis("Mouse X") * 0.2f;
        velocityPanY += panSpeed * input.Axis("Mouse Y") * 0.2f;
    }

    private static float ClampAngle(float angle, float min, float max) => Math.Clamp(angle, min, max);

    /// <summary>
    /// Follows touches 0 and 1 from frame to frame: where each is (window pixels), how far it moved
    /// since the last frame (pixels, up positive like the mouse axes) and how long ago it last changed.
    /// </summary>
    private sealed class TouchTracker
    {
        private readonly Slot[] slots = [new(), new()];
        public int Count { get; private set; }

        public void Update(InputState input, float now)
        {
            var touches = input.Touches;
            Count = touches.Count;
            for (int i = 0; i < slots.Length; i++)
            {
                var s = slots[i];
                if (i >= touches.Count)
                {
                    s.Active = false;
                    continue;
                }
                var t = touches[i];
                if (!s.Active || s.Id != t.Id || t.Phase == TouchPhase.Began)
                {
                    s.Active = true;
                    s.Id = t.Id;
                    s.Position = s.Previous = t.Position;
                    s.Delta = Vector2.Zero;
                    s.Since = 0f;
                    s.LastChange = now;
                    continue;
                }
                var step = t.Position - s.Position;
                var moved = new Vector2(step.X, -step.Y); // screen movement with up positive
                // The time since the touch last changed, as it stood before this frame's change.
                s.Since = now - s.LastChange;
                if (moved != Vector2.Zero) s.LastChange = now;
                s.Delta = moved;
                s.Previous = s.Position;
                s.Position = t.Position;
            }
        }

        public Vector2 Position(int i) => slots[i].Active ? slots[i].Position : Vector2.Zero;
        public Vector2 Previous(int i) => slots[i].Active ? slots[i].Previous : Vector2.Zero;
        public Vector2 Delta(int i) => slots[i].Active ? slots[i].Delta : Vector2.Zero;
        public float TimeSinceChange(int i) => slots[i].Active ? slots[i].Since : 0f;

        private sealed class Slot
        {
            public bool Active;
            public int Id;
            public Vector2 Position;
            public Vector2 Previous;
            public Vector2 Delta;
            public float Since;
            public float LastChange;
        }
    }
}
