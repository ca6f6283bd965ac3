using HostEngine;

namespace VuziVevide;

public static partial class InputManager
{
    /// <summary>
    /// One of the three fixed gestures: begin, update and end listeners, the gesture's positions and
    /// pinch values as of its latest state change, and the conversions of its position to the world.
    /// Dormant (no recogniser) until its first listener; <see cref="RemoveAllListeners"/> drops the
    /// recogniser again. Listeners added or removed during a dispatch take part from the next one.
    /// </summary>
    public sealed class Gesture
    {
        private Action<Gesture>[]? begin;
        private Action<Gesture>[]? update;
        private Action<Gesture>[]? end;

        internal Gesture(Func<GestureRecognizer> init) => this.init = init;

        /// <summary>Where the gesture started (the recogniser's start focus point), pixels.</summary>
        public Vector2 startPosition { get; private set; }

        /// <summary>The gesture's current focus point, pixels.</summary>
        public Vector2 position { get; private set; }

        /// <summary>Change of the finger distance in the latest update, pixels (pinch only).</summary>
        public float pinchDelta { get; private set; }

        /// <summary>Current distance between the two fingers, pixels (pinch only).</summary>
        public float pinchDistance { get; private set; }

        /// <summary>How the recogniser is made.</summary>
        public Func<GestureRecognizer> init { get; }

        /// <summary>The live recogniser, or none while dormant.</summary>
        public GestureRecognizer? recognizer { get; private set; }

        /// <summary>The begin listeners (none while dormant).</summary>
        public IReadOnlyList<Action<Gesture>>? beginListeners => begin;

        /// <summary>The update listeners (none while dormant).</summary>
        public IReadOnlyList<Action<Gesture>>? updateListeners => update;

        /// <summary>The end listeners (none while dormant).</summary>
        public IReadOnlyList<Action<Gesture>>? endListeners => end;

        /// <summary>The gesture that waits for this one to fail.</summary>
        public Gesture? prev { get; private set; }

        /// <summary>The gesture this one waits for to fail.</summary>
        public Gesture? next { get; private set; }

        public void AddBeginListener(Action<Gesture>? callback)
        {
            if (callback is null)
                return;
            Create();
            AddOnce(ref begin!, callback);
        }

        /// <summary>Removes a begin listener (the name is the scripts' own spelling).</summary>
        public void RemoveBenginListener(Action<Gesture>? callback)
        {
            if (callback is not null && begin is not null)
                RemoveOne(ref begin, callback);
        }

        public void AddUpdateListener(Action<Gesture>? callback)
        {
            if (callback is null)
                return;
            Create();
            AddOnce(ref update!, callback);
        }

        public void RemoveUpdateListener(Action<Gesture>? callback)
        {
            if (callback is not null && update is not null)
                RemoveOne(ref update, callback);
        }

        public void AddEndListener(Action<Gesture>? callback)
        {
            if (callback is null)
                return;
            Create();
            AddOnce(ref end!, callback);
        }

        public void RemoveEndListener(Action<Gesture>? callback)
        {
            if (callback is not null && end is not null)
                RemoveOne(ref end, callback);
        }

        /// <summary>Clears the three listener sets and drops the recogniser; the fail links stay for the next one.</summary>
        public void RemoveAllListeners()
        {
            if (begin is not null)
            {
                begin = [];
                update = [];
                end = [];
            }
            if (recognizer is { } r)
            {
                recognizer = null;
                r.stateUpdated -= OnStateUpdated;
                GestureDispatcher.RemoveGesture(r);
                r.Dispose();
            }
        }

        /// <summary>
        /// This gesture only succeeds after <paramref name="listener"/> has failed. Applied when either
        /// recogniser is next made. A gesture holds one such partner each way: a later call replaces the
        /// earlier one on both sides; none or this gesture itself is ignored.
        /// </summary>
        public void RequireGestureRecognizerToFail(Gesture? listener)
        {
            if (listener is null || ReferenceEquals(listener, this))
                return;
            // The partners being replaced forget this link, so that they do not bring it back when
            // their recognisers are made again.
            if (next is { } oldNext && !ReferenceEquals(oldNext, listener) && ReferenceEquals(oldNext.prev, this))
                oldNext.prev = null;
            if (listener.prev is { } oldPrev && !ReferenceEquals(oldPrev, this) && ReferenceEquals(oldPrev.next, listener))
                oldPrev.next = null;
            next = listener;
            listener.prev = this;
        }

        /// <summary>Whether the current drag touch counts as a tap (short and close to its start); false for tap and pinch.</summary>
        public bool IsTap() => recognizer is LongPressGestureRecognizer press && press.IsTap();

        /// <summary>
        /// The navigation-mesh point under <see cref="position"/>: the main camera's view ray traced
        /// over every loaded mesh up to <paramref name="maxDistance"/>. False and the zero vector on no hit.
        /// <paramref name="layerMk"/> is accepted and not used.
        /// </summary>
        public bool TryGetNavPosition(float maxDistance, int layerMk, out Vector3 result)
        {
            _ = layerMk;
            result = Vector3.zero;
            if (!ViewRay(out var ray) || !(maxDistance > 0f))
                return false;
            if (!NavMesh.IntersectRayAll(ray, maxDistance, out var hit))
                return false;
            result = hit.position;
            return true;
        }

        /// <summary>The collider point under <see cref="position"/> within <paramref name="maxDistance"/> on <paramref name="layerMask"/>; false and the zero vector on no hit.</summary>
        public bool TryGetPhysicsPosition(float maxDistance, int layerMask, out Vector3 result)
        {
            result = Vector3.zero;
            if (!ViewRay(out var ray) || !(maxDistance > 0f))
                return false;
            return PhysicsRaycast(ray, maxDistance, layerMask, out result);
        }

        /// <summary>Where the view ray through <see cref="position"/> meets the plane y = <paramref name="height"/>; the zero vector when it does not.</summary>
        public Vector3 ScreenPointToGround(float height) => ViewCamera().ScreenPointToGround(position, height);

        /// <summary>As <see cref="ScreenPointToGround"/>, relative to the camera's position.</summary>
        public Vector3 ScreenPointToGroundLocal(float height) => ViewCamera().ScreenPointToGroundLocal(position, height);

        private bool ViewRay(out Ray ray)
        {
            ray = default;
            var camera = ViewCamera();
            if (camera == null || EngineObject.IsDestroyed(camera))
                return false;
            ray = camera.ScreenPointToRay(new Vector3(position.x, position.y, 0f));
            return true;
        }

        private void Create()
        {
            if (recognizer is not null)
                return;
            var made = init();
            made.stateUpdated += OnStateUpdated;
            GestureDispatcher.AddGesture(made);
            recognizer = made;
            begin = [];
            update = [];
            end = [];
            if (prev?.recognizer is { } before)
                before.RequireGestureRecognizerToFail(made);
            if (next?.recognizer is { } after)
                made.RequireGestureRecognizerToFail(after);
        }

        internal void ClearLinks() => prev = next = null;

        private void OnStateUpdated(GestureRecognizer r)
        {
            position = r.focusPosition;
            startPosition = r.startFocusPosition;
            if (r is ScaleGestureRecognizer scale)
            {
                pinchDelta = scale.distanceDelta;
                pinchDistance = scale.scaleDistance;
            }
            var listeners = r.state switch
            {
                GestureRecognizerState.Began => begin,
                GestureRecognizerState.Executing => update,
                GestureRecognizerState.Ended => end,
                _ => null,
            };
            // The array captured here is this dispatch's: listeners added, removed or cleared on the
            // way do not disturb it.
            if (listeners is { Length: > 0 })
                Notify(listeners, this);
        }
    }
}
