using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.FlipBook;

/// <summary>
/// The camera rig over the book: a view from the top for reading and one from the front for 3D pages, moved
/// between on an arc round the book's centre; the front view leans with the device's tilt and with a drag of
/// the finger. The field of view widens for narrow windows so that the whole book stays in sight.
/// </summary>
public class CameraControl : Behaviour
{
    public const float kAccelerometerMinStep = 0.02f;
    public const float kAccelerometerNoiseAttenuation = 3.0f;

    /// <summary>The point the camera moves round.</summary>
    public static readonly Vector3 BOOK_CENTER = new(0f, 3.75f, -1.7f);

    public static readonly Vector3 FRONT_POSITION = new(0f, 35.4f, -69.2f);
    public static readonly Vector3 FRONT_LOOK_AT = new(0f, 11.2f, -2.4f);
    public static readonly Vector3 TOP_POSITION = new(0f, 71.7f, -2.9f);
    public static readonly Vector3 TOP_LOOK_AT = new(0f, 1.7f, -2.9f);

    /// <summary>Seconds a move between views takes.</summary>
    public const float MOVE_TIME = 1f;

    /// <summary>Tag of the camera moves.</summary>
    public const string MOVE_TAG = "flipbook-camera";

    /// <summary>Half the width and depth (world units) kept in view round the look-at point, with a margin.</summary>
    public const float VIEW_HALF_WIDTH = 38f;
    public const float VIEW_HALF_DEPTH = 29f;

    public Cover? cover;
    public Transform? cameraWrapper;
    public Transform? cameraTransform;
    public Transform? rotator;

    /// <summary>The camera of book touches; its ray caster serves 3D scenes.</summary>
    public Camera? rayCamera;

    public bool accelerometerEnabled = true;
    public bool moveByHandEnabled = true;

    /// <summary>Masks, drags and spins raise it while a finger is busy, so the camera does not follow the finger.</summary>
    public int freezeMoveByHand;

    public Vector3 targetPosition;
    public Vector3 internalPosition;
    public Quaternion targetRotation = Quaternion.Identity;
    public Quaternion internalRotation = Quaternion.Identity;

    /// <summary>Camera moves running.</summary>
    public int cameraMoving;

    public Vector3 lookAt = new(0f, 2f, -3.31f);
    public Vector3 cameraRotaion;
    public Vector3 cameraTargetRotation;
    public Vector2 targetAcc;
    public Vector2 currentAcc;
    public float accCurAngle;
    public float accTargetAngle;
    public float accelerationValue;
    public CameraView _cameraView = CameraView.None;
    public Vector2 rotDragPosition;
    public Vector3 pressCameraTargetRotation;
    public bool isRotDrag;
    public bool isRotDraging;

    /// <summary>Raised with the rotator's Euler angles when they change.</summary>
    public event Action<Vector3>? onRotateCamera;

    public CameraView cameraView
    {
        get => _cameraView;
        set
        {
            CameraView previous = _cameraView;
            _cameraView = value;
            if (previous == value)
            {
                return;
            }

            bool instant = previous == CameraView.None;
            switch (value)
            {
                case CameraView.Front:
                    MoveCamera(FRONT_POSITION, FRONT_LOOK_AT, 20f, 1f, instant);
                    break;
                case CameraView.Top:
                    MoveCamera(TOP_POSITION, TOP_LOOK_AT, 0f, 0f, instant);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>The rotation that looks from a point along <paramref name="forward"/> (+z forward, y up).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-8f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
        }

        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The vertical field of view that keeps the book in sight from <paramref name="distance"/> at <paramref name="aspect"/>.</summary>
    public static float FitFieldOfView(float distance, float aspect)
    {
        float d = Math.Max(distance, 1f);
        float a = Math.Max(aspect, 0.1f);
        float vertical = 2f * MathF.Atan(VIEW_HALF_DEPTH / d);
        float horizontal = 2f * MathF.Atan(VIEW_HALF_WIDTH / (d * a));
        return Math.Clamp(MathF.Max(vertical, horizontal) * 180f / MathF.PI, 10f, 120f);
    }

    /// <summary>
    /// Moves the camera on an arc round the book's centre to <paramref name="position"/>, looking at
    /// <paramref name="targetLookAt"/>, over <see cref="MOVE_TIME"/> seconds.
    /// </summary>
    public void MoveCamera(Vector3 position, Vector3 targetLookAt, float targetAccAngle, float targetAccelerationValue) =>
        MoveCamera(position, targetLookAt, targetAccAngle, targetAccelerationValue, false);

    public void MoveCamera(Vector3 position, Vector3 targetLookAt, float targetAccAngle, float targetAccelerationValue, bool instant)
    {
        Vector3 from = (cameraWrapper?.position ?? internalPosition) - BOOK_CENTER;
        Vector3 to = position - BOOK_CENTER;
        float d0 = new Vector2(from.Y, from.Z).Length();
        float d1 = new Vector2(to.Y, to.Z).Length();
        float a0 = MathF.Atan2(from.Y, from.Z);
        float a1 = MathF.Atan2(to.Y, to.Z);
        Vector3 look0 = lookAt;
        float acc0 = accTargetAngle;
        float weight0 = accelerationValue;
        Tween.Stop(this, MOVE_TAG);
        cameraMoving++;
        bool ended = false;
        void Place(float k)
        {
            float dist = d0 + ((d1 - d0) * k);
            float angle = a0 + ((a1 - a0) * k);
            lookAt = Vector3.Lerp(look0, targetLookAt, k);
            accTargetAngle = acc0 + ((targetAccAngle - acc0) * k);
            accelerationValue = weight0 + ((targetAccelerationValue - weight0) * k);
            Vector3 at = BOOK_CENTER + new Vector3(0f, dist * MathF.Sin(angle), dist * MathF.Cos(angle));
            Quaternion look = LookRotation(lookAt - at, Vector3.UnitY);
            if (cameraWrapper is not null)
            {
                cameraWrapper.position = at;
                cameraWrapper.rotation = look;
            }

            internalPosition = targetPosition = at;
            internalRotation = targetRotation = look;
        }

        void End()
        {
            if (!ended)
            {
                ended = true;
                cameraMoving = Math.Max(0, cameraMoving - 1);
            }
        }

        if (instant)
        {
            Place(1f);
            SnapCamera();
            End();
            return;
        }

        Tween.Value(MOVE_TIME).Ease(Tween.EaseType.easeInOutQuart).OnUpdate(Place).Target(this).Tags(MOVE_TAG).OnFinal(End).Begin();
    }

    /// <summary>Puts the camera where the rig points now, without following.</summary>
    public void SnapCamera()
    {
        if (cameraTransform is not null)
        {
            cameraTransform.localPosition = internalPosition - BOOK_CENTER;
            cameraTransform.localRotation = internalRotation;
        }

        FitCamera();
        Engine.Current.RequestFrame();
    }

    protected override void OnDisable()
    {
        Tween.Stop(this, MOVE_TAG);
        cameraMoving = 0;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        bool moved = FollowTarget(dt);
        moved |= UpdateRotator(dt);
        moved |= FitCamera();
        if (moved)
        {
            Engine.Current.RequestFrame();
        }
    }

    private bool FollowTarget(float dt)
    {
        if (cameraTransform is null)
        {
            return false;
        }

        Vector3 wantedPosition = internalPosition - BOOK_CENTER;
        Quaternion wantedRotation = internalRotation;
        Vector3 p = cameraTransform.localPosition;
        Quaternion q = cameraTransform.localRotation;
        if (Vector3.DistanceSquared(p, wantedPosition) < 1e-6f && MathF.Abs(Quaternion.Dot(q, wantedRotation)) > 0.999999f)
        {
            return false;
        }

        float k = cameraMoving > 0 ? Math.Clamp(dt * 10f, 0f, 1f) : 1f;
        cameraTransform.localPosition = Vector3.Lerp(p, wantedPosition, k);
        cameraTransform.localRotation = Quaternion.Slerp(q, wantedRotation, k);
        return true;
    }

    // Tilt (no accelerometer on a desktop: it stays level) and the drag to look round, in the front view.
    private bool UpdateRotator(float dt)
    {
        if (rotator is null)
        {
            return false;
        }

        DragToLook();
        accCurAngle += 2f * (accTargetAngle - accCurAngle) * dt;
        Vector3 tilt = new Vector3(Math.Clamp(currentAcc.Y * accCurAngle * accelerationValue, -13f, 0f), currentAcc.X * accCurAngle * accelerationValue, 0f);
        cameraTargetRotation = new Vector3(
            Math.Clamp(tilt.X + pressCameraTargetRotation.X, -15f, 11.5f),
            Math.Clamp(tilt.Y + pressCameraTargetRotation.Y, -20f, 20f),
            0f);
        if (!isRotDraging)
        {
            // The drag's lean settles back over time.
            pressCameraTargetRotation *= Math.Max(0f, 1f - (dt * 1.5f));
        }

        Vector3 next = Vector3.Lerp(cameraRotaion, cameraTargetRotation, Math.Clamp(dt * 25f, 0f, 1f));
        if (Vector3.DistanceSquared(next, cameraRotaion) < 1e-6f)
        {
            return false;
        }

        cameraRotaion = next;
        rotator.localEulerAngles = cameraRotaion;
        onRotateCamera?.Invoke(cameraRotaion);
        return true;
    }

    private void DragToLook()
    {
        bool allowed = _cameraView == CameraView.Front && moveByHandEnabled && accelerometerEnabled && freezeMoveByHand < 1 && cameraMoving == 0;
        Vector2 pointer = new(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            isRotDrag = allowed && !(EventSystem.current?.IsPointerOverGameObject() ?? false);
            isRotDraging = false;
            rotDragPosition = pointer;
        }

        if (!isRotDrag || !Input.GetMouseButton(0) || !allowed)
        {
            isRotDrag &= Input.GetMouseButton(0) && allowed;
            isRotDraging = false;
            return;
        }

        float width = Math.Max(1, Screen.width);
        Vector2 d = (pointer - rotDragPosition) * 100f / width;
        if (!isRotDraging && d.Length() > 10f)
        {
            isRotDraging = true;
        }

        if (isRotDraging)
        {
            pressCameraTargetRotation = new Vector3(Math.Clamp(-d.Y, -20f, 25f), Math.Clamp(d.X, -35f, 35f), 0f);
        }
    }

    // Narrow windows widen the view; true when the camera's field changed.
    private bool FitCamera()
    {
        if (rayCamera is null || cameraTransform is null)
        {
            return false;
        }

        float distance = Vector3.Distance(cameraTransform.position, lookAt);
        float fov = FitFieldOfView(distance, rayCamera.aspect);
        if (MathF.Abs(rayCamera.fieldOfView - fov) < 0.01f)
        {
            return false;
        }

        rayCamera.fieldOfView = fov;
        return true;
    }
}
