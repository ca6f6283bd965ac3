using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

public static partial class SceneManager
{
    /// <summary>
    /// Flies an effect toward a point or a moving transform at a fixed speed, reports the script objects
    /// its trigger volume touches, and reports arrival: true on arrival, false when the flight was
    /// refused, replaced by a newer <c>Play</c>, or cut short by destruction; at most once per flight.
    /// </summary>
    public sealed class ProjectileEffect : Behaviour, IResetForLua, ITriggerHandler
    {
        /// <summary>Destroy the projectile's object on arrival.</summary>
        public bool autoDestroy;

        /// <summary>The point flown to; follows <see cref="targetTransform"/> while that lives.</summary>
        public Vector3 targetPosition;

        /// <summary>The moving target, or none.</summary>
        public Transform? targetTransform;

        /// <summary>Flight speed, units per second.</summary>
        public float speed;

        /// <summary>Arrival distance, never negative.</summary>
        public float stoppingDistance;

        /// <summary>Hit report for script objects touched in flight.</summary>
        public Action<LuaTable>? checkLuaObj;

        /// <summary>Arrival report, called at most once.</summary>
        public Action<bool>? callback;

        /// <summary>
        /// Flies to a point. A speed of 0 or less is refused (false, reported false); a negative stopping
        /// distance counts as 0; a report still pending from an earlier flight is answered false.
        /// </summary>
        public bool Play(Vector3 target, float speed, float stoppingDistance, Action<LuaTable>? checkLuaObj, Action<bool>? callback) =>
            Start(target, null, speed, stoppingDistance, checkLuaObj, callback);

        /// <summary>Flies after a transform; a transform that is not live is refused like a bad speed.</summary>
        public bool Play(Transform target, float speed, float stoppingDistance, Action<LuaTable>? checkLuaObj, Action<bool>? callback)
        {
            if (EngineObject.IsDestroyed(target))
            {
                callback?.Invoke(false);
                return false;
            }
            return Start(target.position, target, speed, stoppingDistance, checkLuaObj, callback);
        }

        private bool Start(Vector3 target, Transform? follow, float speed, float stoppingDistance, Action<LuaTable>? checkLuaObj, Action<bool>? callback)
        {
            if (!(speed > 0f))
            {
                callback?.Invoke(false);
                return false;
            }
            var previous = this.callback;
            targetPosition = target;
            targetTransform = follow;
            this.speed = speed;
            this.stoppingDistance = stoppingDistance > 0f ? stoppingDistance : 0f;
            this.checkLuaObj = checkLuaObj;
            this.callback = callback;
            previous?.Invoke(false);
            return true;
        }

        protected override void Update()
        {
            if (!EngineObject.IsDestroyed(targetTransform))
                targetPosition = targetTransform!.position;
            if (!(speed > 0f))
                return;
            var t = transform;
            var position = t.position;
            if (Vector3.Distance(position, targetPosition) <= stoppingDistance)
            {
                if (callback is null)
                    return;
                if (autoDestroy)
                    Destroy(gameObject);
                Report(true);
                return;
            }
            var rotation = Quaternion.FromToRotation(Vector3.forward, (targetPosition - position).normalized);
            t.position = Vector3.MoveTowards(position, targetPosition, speed * Time.deltaTime);
            t.rotation = rotation;
        }

        private void Report(bool result)
        {
            var c = callback;
            callback = null;
            c?.Invoke(result);
        }

        /// <summary>A contact began: the script object of the other collider, if any, is reported; the flight goes on.</summary>
        public void OnTriggerEnter(Collider other)
        {
            if (checkLuaObj is null || other.GetComponentInParent<LuaObject>(includeInactive: true)?.luaObj is not { } table)
                return;
            try
            {
                checkLuaObj(table);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
            }
        }

        /// <inheritdoc/>
        public void OnTriggerExit(Collider other)
        {
        }

        protected override void OnDestroy()
        {
            Report(false);
            base.OnDestroy();
        }

        /// <inheritdoc/>
        public void ResetForLua()
        {
            checkLuaObj = null;
            callback = null;
        }
    }
}
