using System.Numerics;
using Platform.Core;

namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>
    /// Animates Euler angles (local by default), turning the short way unless angle fixing is disabled; or, after
    /// <see cref="Around"/>, turns the transform about a world point and axis.
    /// </summary>
    public class TweenRotate : TweenVector3
    {
        private const float DegToRad = MathF.PI / 180f;

        /// <summary>World point turned about in around mode.</summary>
        public Vector3 aroundPoint;

        /// <summary>World axis turned about in around mode.</summary>
        public Vector3 aroundAxis;

        /// <summary>Degrees turned over the whole tween in around mode.</summary>
        public float aroundAngle;

        /// <summary>Around mode.</summary>
        public bool rotateRound;

        /// <summary>Keep the start and end angles as given instead of turning the short way.</summary>
        public bool disableFixing;

        // Placement when an around turn started; each frame turns from here, so the turn does not add up frame
        // over frame and ping-pong and loops come back to where they began.
        private Vector3 aroundStartPosition;
        private Quaternion aroundStartRotation = Quaternion.Identity;

        /// <summary>Keeps the start and end angles as given.</summary>
        public TweenRotate DisableAngleFixing
        {
            get
            {
                disableFixing = true;
                return this;
            }
        }

        /// <summary>Turns the transform about <paramref name="point"/> and <paramref name="axis"/> (world) by <paramref name="angle"/> degrees.</summary>
        public TweenRotate Around(Vector3 point, Vector3 axis, float angle)
        {
            rotateRound = true;
            aroundPoint = point;
            aroundAxis = axis;
            aroundAngle = angle;
            return this;
        }

        /// <summary>
        /// Moves <paramref name="a"/> or <paramref name="b"/> (degrees) down by a full turn when that makes the way
        /// between them shorter.
        /// </summary>
        public static void FixAngles(ref float a, ref float b)
        {
            float d0 = MathF.Abs(a - b);
            float d1 = MathF.Abs(a - 360f - b);
            float d2 = MathF.Abs(a - (b - 360f));
            if (d1 < d0 && d1 <= d2)
            {
                a -= 360f;
            }
            else if (d2 < d1 && d2 < d0)
            {
                b -= 360f;
            }
        }

        /// <inheritdoc/>
        public override void Init()
        {
            Init(Current());
            if (!disableFixing)
            {
                FixAngles(ref start.X, ref end.X);
                FixAngles(ref start.Y, ref end.Y);
                FixAngles(ref start.Z, ref end.Z);
                valueVector3 = start;
            }

            if (rotateRound && EngineObject.IsAlive(transform))
            {
                aroundStartPosition = transform.position;
                aroundStartRotation = transform.rotation;
            }
        }

        /// <inheritdoc/>
        public override void Apply()
        {
            Apply(Current());
            if (!EngineObject.IsAlive(transform))
            {
                Log.Error("target is null on TweenRotate");
                return;
            }

            if (rotateRound)
            {
                // Without an axis there is nothing to turn about; an unnormalised one would also scale the offset.
                Quaternion turn = aroundAxis.LengthSquared() > 0f
                    ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(aroundAxis), aroundAngle * easevalue * DegToRad)
                    : Quaternion.Identity;
                transform.position = aroundPoint + Vector3.Transform(aroundStartPosition - aroundPoint, turn);
                transform.rotation = turn * aroundStartRotation;
            }
            else if (isLocal)
            {
                transform.localEulerAngles = valueVector3;
            }
            else
            {
                transform.eulerAngles = valueVector3;
            }
        }

        /// <inheritdoc/>
        public override void Reset()
        {
            base.Reset();
            aroundPoint = Vector3.Zero;
            aroundAxis = Vector3.Zero;
            aroundAngle = 0f;
            rotateRound = false;
            disableFixing = false;
            aroundStartPosition = Vector3.Zero;
            aroundStartRotation = Quaternion.Identity;
        }

        /// <inheritdoc/>
        protected override Vector3 Read(Transform from) => isLocal ? from.localEulerAngles : from.eulerAngles;
    }
}
