// A moving figure of the world: one-shot animations that fall back to an idle or walk loop, moves on
// the navigation mesh, in a straight line or after a moving transform, a final facing turn, buffs on
// mount points, layers. All its work runs in the late step, after every other component's (order
// 10000), so requests scripts make during a frame take effect in that frame. Main thread only.
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// The scripts' handle on a moving figure. Every move ends with exactly one report (true on arrival,
/// false when refused, replaced, stopped, stuck or disabled), unless a script restart dropped it.
/// </summary>
[ExecutionOrder(10000)]
public sealed partial class Character : Behaviour, IResetForLua
{
    /// <summary>Search radius when snapping a point onto the navigation mesh.</summary>
    public static float heroMaxStepHeight = 1f;

    /// <summary>Largest allowed distance between a requested target and its snapped point.</summary>
    public static float heroMaxDistance = 10f;

    // A path mover is stuck when, over this much game time, it covered less than this share of
    // what its speed would cover: slow and accelerating movers still pass, a paused game never fails.
    private const float StuckWindow = 0.5f;
    private const float StuckShare = 0.1f;

    /// <summary>Designer-listed mount points, searched first by name.</summary>
    [SavedField] public List<GameObject> children = [];

    /// <summary>Turning speed of the final facing turn, degrees per second; 0 or less turns at once.</summary>
    [SavedField] public float rotateSpeed = 360f;

    /// <summary>How far a followed target must move before the path is renewed.</summary>
    [SavedField] public float deltaDistance = 0.1f;

    /// <summary>The navigation agent on this object (added when missing).</summary>
    public NavMeshAgent? agent { get; private set; }

    /// <summary>Idle loop name.</summary>
    public string defaultAnimationIdle { get; private set; } = string.Empty;

    /// <summary>Walk loop name.</summary>
    public string defaultAnimationWalk { get; private set; } = string.Empty;

    /// <summary>The loop that plays when no one-shot action plays.</summary>
    public string defaultAnimation { get; private set; } = string.Empty;

    /// <summary>The one-shot action now playing, or empty.</summary>
    public string playingAnimation { get; private set; } = string.Empty;

    /// <summary>The play request waiting for the next late step.</summary>
    public AnimationInfo? animationInfo { get; private set; }

    /// <summary>The current move ignores the navigation mesh.</summary>
    public bool moveStraight { get; private set; }

    /// <summary>The current target point; none when not moving.</summary>
    public Vector3? moveToPosition { get; private set; }

    /// <summary>The followed target.</summary>
    public Transform? moveToTransform { get; private set; }

    /// <summary>Speed of the current move.</summary>
    public float speed { get; private set; }

    /// <summary>Arrival distance of the current move.</summary>
    public float stoppingDistance { get; private set; }

    /// <summary>The move is in its final facing turn.</summary>
    public bool moveToRotation { get; private set; }

    private bool isZeroSpeed;
    private float zeroSpeedTime;
    private Vector3 progressFrom;
    private int playingLayer;
    private Action<bool>? moveCallback;
    private readonly Dictionary<int, GameObject> buffs = [];
    private CharacterAnimation animations = null!;

    protected override void Awake()
    {
        animations = CharacterAnimation.Find(gameObject);
        if (animations.animatorObject is { } holder && holder != gameObject)
            holder.GetOrAddComponent<AnimationEnd>().character = this;
        agent = gameObject.GetOrAddComponent<NavMeshAgent>();
    }

    /// <summary>Plays a one-shot clip on the legacy clip player; nothing without one or for the idle or walk name.</summary>
    public void PlayAnimation(string name)
    {
        if (!animations.hasClipPlayer || IsLoopName(name))
            return;
        animationInfo = new AnimationInfo(name, 0, 0f);
    }

    /// <summary>Plays a one-shot state on the animator; nothing without one or for the idle or walk name. A newer request replaces one not yet played.</summary>
    public void PlayAnimator(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!animations.hasAnimator || IsLoopName(stateName))
            return;
        animationInfo = new AnimationInfo(stateName, layer, normalizedTime);
    }

    private bool IsLoopName(string name) => name == defaultAnimationIdle || name == defaultAnimationWalk;

    /// <summary>Sets an animator trigger; nothing without an animator.</summary>
    public void SetAnimatorTrigger(string name) => animations.SetTrigger(name);

    /// <summary>Sets an animator bool; nothing without an animator.</summary>
    public void SetAnimatorBool(string name, bool value) => animations.SetParameter(name, value);

    /// <summary>Sets an animator integer; nothing without an animator.</summary>
    public void SetAnimatorInteger(string name, int value) => animations.SetParameter(name, value);

    /// <summary>Sets an animator float; nothing without an animator.</summary>
    public void SetAnimatorFloat(string name, float value) => animations.SetParameter(name, value);

    /// <summary>Names the idle and walk loops (plays nothing by itself).</summary>
    public void SetDefaultAnimation(string idle, string walk)
    {
        defaultAnimationIdle = idle ?? string.Empty;
        defaultAnimationWalk = walk ?? string.Empty;
    }

    private void SelectLoop(string wanted)
    {
        if (wanted == defaultAnimation)
            return;
        defaultAnimation = wanted;
        if (playingAnimation.Length == 0)
            EndOfAction();
    }

    private void EndOfAction()
    {
        if (animationInfo is not null || defaultAnimation.Length == 0)
            return;
        playingAnimation = string.Empty;
        animationInfo = new AnimationInfo(defaultAnimation, 0, 0f);
    }

    /// <summary>The end-of-clip event of a one-shot action: the current loop resumes.</summary>
    public void OnAnimationEnd() => EndOfAction();

    /// <summary>3D distance from the character to <paramref name="target"/>.</summary>
    public float GetDistance(Vector3 target) => Vector3.Distance(transform.position, target);

    /// <summary>Horizontal distance (x and z) from the character to <paramref name="target"/>.</summary>
    public float GetDistance2(Vector3 target) => Flat(target - transform.position).magnitude;

    private static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>The nearest navigation mesh point within <paramref name="maxDistance"/>, or <paramref name="position"/> when there is none.</summary>
    public Vector3 AlignPosition(Vector3 position, float maxDistance) =>
        NavMesh.SamplePositionAll(position, out var hit, maxDistance) ? hit.position : position;

    /// <summary>Places the character: onto the mesh through the agent, or straight there without an agent or while inactive.</summary>
    public void SetPosition(Vector3 position, float maxDistance)
    {
        if (!CanMove())
        {
            transform.position = position;
            return;
        }
        agent!.Warp(AlignPosition(position, maxDistance));
    }

    private bool CanMove() => !EngineObject.IsDestroyed(agent) && gameObject.activeInHierarchy;

    /// <summary>
    /// Walks along the navigation mesh. Refused (false, and the previous move's report false too) when
    /// no mesh point lies near the target; refused alone for a speed of 0 or less, without an agent or
    /// while inactive. A move that replaces another answers the other false.
    /// </summary>
    public void MoveToPosition(Vector3 target, float speed, float stoppingDistance, Action<bool>? callback) =>
        TryMoveToPosition(target, speed, stoppingDistance, callback);

    private bool TryMoveToPosition(Vector3 target, float speed, float stoppingDistance, Action<bool>? callback)
    {
        if (!(speed > 0f) || !CanMove())
        {
            callback?.Invoke(false);
            return false;
        }
        // No mesh point near the target is a refusal: walking toward a point that is not on the mesh never arrives.
        if (!NavMesh.SamplePositionAll(target, out var hit, heroMaxStepHeight) || Vector3.Distance(hit.position, target) > heroMaxDistance)
        {
            var previous = moveCallback;
            moveCallback = null;
            previous?.Invoke(false);
            callback?.Invoke(false);
            return false;
        }
        var replaced = Begin(hit.position, straight: false, speed, stoppingDistance, callback);
        var d2 = GetDistance2(target);
        if (d2 > stoppingDistance)
        {
            agent!.speed = speed;
            agent.isStopped = false;
            agent.SetDestination(target);
            if (d2 / speed > 0.1f)
                SelectLoop(defaultAnimationWalk);
        }
        replaced?.Invoke(false);
        return true;
    }

    // Takes on a new move and hands back the report of the move it replaces (answered by the caller
    // after the new move is set up).
    private Action<bool>? Begin(Vector3 point, bool straight, float speed, float stoppingDistance, Action<bool>? callback)
    {
        var previous = moveCallback;
        if (moveStraight && !straight && !EngineObject.IsDestroyed(agent))
            agent!.enabled = true;
        moveStraight = straight;
        moveToPosition = point;
        moveToTransform = null;
        this.speed = speed;
        this.stoppingDistance = stoppingDistance;
        moveCallback = callback;
        moveToRotation = false;
        isZeroSpeed = false;
        return previous;
    }

    /// <summary>Walks after a moving transform, renewing the path when it has moved more than <see cref="deltaDistance"/>; a transform that is not live is refused.</summary>
    public void MoveToTransform(Transform target, float speed, float stoppingDistance, Action<bool>? callback)
    {
        if (EngineObject.IsDestroyed(target))
        {
            callback?.Invoke(false);
            return;
        }
        if (TryMoveToPosition(target.position, speed, stoppingDistance, callback))
            moveToTransform = target;
    }

    /// <summary>
    /// Moves in a straight line, ignoring the mesh (the agent rests meanwhile) and keeping the facing;
    /// refused for a speed of 0 or less, without an agent or while inactive.
    /// </summary>
    public void MoveStraightToPosition(Vector3 target, float speed, float stoppingDistance, Action<bool>? callback)
    {
        if (!(speed > 0f) || !CanMove())
        {
            callback?.Invoke(false);
            return;
        }
        var replaced = Begin(AlignPosition(target, heroMaxStepHeight), straight: true, speed, stoppingDistance, callback);
        var d2 = GetDistance2(target);
        if (d2 > stoppingDistance)
        {
            // The agent would put the character back onto the mesh each step: it rests during the move.
            HoldAgent();
            agent!.enabled = false;
            if (d2 / speed > 0.1f)
                SelectLoop(defaultAnimationWalk);
        }
        replaced?.Invoke(false);
    }

    private void HoldAgent()
    {
        if (EngineObject.IsDestroyed(agent) || !agent!.isActiveAndEnabled)
            return;
        agent.isStopped = true;
        agent.ResetPath();
    }

    private void ClearMove()
    {
        HoldAgent();
        if (moveStraight && !EngineObject.IsDestroyed(agent))
            agent!.enabled = true;
        moveStraight = false;
        moveToPosition = null;
        moveToTransform = null;
        stoppingDistance = 0f;
        moveToRotation = false;
        isZeroSpeed = false;
    }

    /// <summary>Cancels the current move (reported false) and selects the idle loop.</summary>
    public void StopMove()
    {
        ClearMove();
        SelectLoop(defaultAnimationIdle);
        Report(false);
    }

    private void EndMove(bool arrived)
    {
        ClearMove();
        SelectLoop(defaultAnimationIdle);
        Report(arrived);
    }

    private void Report(bool result)
    {
        var c = moveCallback;
        moveCallback = null;
        c?.Invoke(result);
    }

    protected override void LateUpdate()
    {
        PlayRequest();
        if (moveToPosition is not { } point)
            return;
        var t = transform;
        if (!moveToRotation)
        {
            if (!EngineObject.IsDestroyed(moveToTransform))
            {
                var followed = moveToTransform!.position;
                if (Flat(point - followed).magnitude > deltaDistance)
                {
                    point = AlignPosition(followed, heroMaxStepHeight);
                    moveToPosition = point;
                    if (!moveStraight && agent is { isActiveAndEnabled: true })
                        agent.SetDestination(point);
                }
            }
            var position = t.position;
            if (moveStraight)
            {
                position = Vector3.MoveTowards(position, point, speed * Time.deltaTime);
                t.position = position;
            }
            var d2 = Flat(point - position).magnitude;
            if (d2 > stoppingDistance)
            {
                if (!moveStraight)
                    StuckCheck(position);
                return;
            }
            if (d2 <= 0.05f)
            {
                EndMove(true);
                return;
            }
            HoldAgent();
            moveToRotation = true;
        }
        Face(t, point);
    }

    private void Face(Transform t, Vector3 point)
    {
        var d = Flat(point - t.position);
        if (d.magnitude <= 0.00001f)
        {
            EndMove(true);
            return;
        }
        var look = Quaternion.LookRotation(d.normalized);
        if (MathF.Abs(Quaternion.Dot(t.rotation, look)) > 0.999999f || !(rotateSpeed > 0f))
        {
            // A speed of 0 or less would never turn: the turn is done at once.
            t.rotation = look;
            EndMove(true);
            return;
        }
        t.rotation = Quaternion.RotateTowards(t.rotation, look, rotateSpeed * Time.deltaTime);
    }

    private void StuckCheck(Vector3 position)
    {
        if (!isZeroSpeed)
        {
            isZeroSpeed = true;
            zeroSpeedTime = 0f;
            progressFrom = position;
            return;
        }
        zeroSpeedTime += Time.deltaTime;
        if (Flat(position - progressFrom).magnitude >= StuckShare * speed * StuckWindow)
        {
            zeroSpeedTime = 0f;
            progressFrom = position;
            return;
        }
        if (zeroSpeedTime <= StuckWindow)
            return;
        EndMove(false);
        if (CanMove())
            agent!.Warp(AlignPosition(transform.position, heroMaxStepHeight));
    }

    private void PlayRequest()
    {
        // A one-shot cut off by a looping state or a transition sends no end event: its end is seen here.
        if (playingAnimation.Length > 0 && animations.hasAnimator && !animations.IsInState(playingLayer, playingAnimation))
            EndOfAction();
        if (animationInfo is not { } request)
            return;
        animationInfo = null;
        if (animations.hasAnimator)
        {
            if (animations.PlayOneShot(request.stateName, request.layer, request.normalizedTime))
            {
                playingAnimation = request.stateName;
                playingLayer = request.layer;
            }
        }
        else
        {
            animations.PlayClip(request.stateName);
        }
    }

    /// <summary>Creates an effect at a point; see <see cref="SceneManager.PlayEffect(string, Vector3, Quaternion, float, Action{bool})"/>.</summary>
    public void PlayEffect(string path, Vector3 point, Quaternion rotation, float duration, Action<bool>? callback) =>
        SceneManager.PlayEffect(path, point, rotation, duration, callback);

    /// <summary>Creates an effect on a transform; see <see cref="SceneManager.PlayEffect(string, Transform, Quaternion, float, Action{bool})"/>.</summary>
    public void PlayEffect(string path, Transform point, Quaternion rotation, float duration, Action<bool>? callback) =>
        SceneManager.PlayEffect(path, point, rotation, duration, callback);

    /// <summary>Fires a projectile to a point; see <see cref="SceneManager"/>.</summary>
    public SceneManager.ProjectileEffect? PlayProjectileEffect(string path, Vector3 source, Vector3 target, float speed, float stoppingDistance,
        Action<LuaTable>? checkLuaObj, Action<bool>? callback) =>
        SceneManager.PlayProjectileEffect(path, source, target, speed, stoppingDistance, checkLuaObj, callback);

    /// <summary>Fires a projectile after a transform; see <see cref="SceneManager"/>.</summary>
    public SceneManager.ProjectileEffect? PlayProjectileEffect(string path, Vector3 source, Transform target, float speed, float stoppingDistance,
        Action<LuaTable>? checkLuaObj, Action<bool>? callback) =>
        SceneManager.PlayProjectileEffect(path, source, target, speed, stoppingDistance, checkLuaObj, callback);

    /// <summary>Creates a projectile not yet flying; see <see cref="SceneManager.CreateProjectileEffect"/>.</summary>
    public SceneManager.ProjectileEffect? CreateProjectileEffect(string path, Vector3 source, Vector3 target) =>
        SceneManager.CreateProjectileEffect(path, source, target);

    /// <summary>Mounts the template at <paramref name="path"/> on a mount point under <paramref name="id"/>; nothing while that id holds a live buff.</summary>
    public void AddBuff(int id, string path, string mountPoint)
    {
        if (buffs.TryGetValue(id, out var existing))
        {
            if (!EngineObject.IsDestroyed(existing))
                return;
            // A buff destroyed by someone else counts as absent.
            buffs.Remove(id);
        }
        if (ResourceManager.LoadPrefab(path, GetChildByName(mountPoint)) is { } made)
            buffs[id] = made;
    }

    /// <summary>Removes and destroys the buff under <paramref name="id"/>; nothing for an absent id.</summary>
    public void RemoveBuff(int id)
    {
        if (buffs.Remove(id, out var buff) && !EngineObject.IsDestroyed(buff))
            EngineObject.Destroy(buff);
    }

    /// <summary>True while a live buff is mounted under <paramref name="id"/>.</summary>
    public bool HasBuff(int id) => buffs.TryGetValue(id, out var buff) && !EngineObject.IsDestroyed(buff);

    /// <summary>Puts the character and all its descendants on the named layer; an unknown name is logged and changes nothing.</summary>
    public void SetLayer(string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Debug.LogError("Character: 层不存在 " + layerName);
            return;
        }
        gameObject.SetLayer(layer);
    }

    /// <summary>The scene record of the navigation mesh the character stands on; the main scene without an agent or a mesh.</summary>
    public SceneManager.Scene? GetScene()
    {
        if (!EngineObject.IsDestroyed(agent) && agent!.navMeshOwner is { } owner)
            return SceneManager.GetScene(owner);
        return SceneManager.mainScene;
    }

    /// <summary>A mount point: the first live listed child of that name, else the descendant of that name, else the character itself. Never none.</summary>
    public Transform GetChildByName(string name)
    {
        foreach (var child in children)
        {
            if (!EngineObject.IsDestroyed(child) && child.name == name)
                return child.transform;
        }
        return transform.GetChildByName(name) ?? transform;
    }

    /// <summary>The world position of <see cref="GetChildByName"/>.</summary>
    public Vector3 GetChildPosition(string name) => GetChildByName(name).position;

    /// <summary>Sets the agent's radius; nothing without an agent.</summary>
    public void SetRadius(float radius)
    {
        if (!EngineObject.IsDestroyed(agent))
            agent!.radius = radius;
    }

    /// <summary>Sets the agent's speed; nothing without an agent.</summary>
    public void SetSpeed(float speed)
    {
        if (!EngineObject.IsDestroyed(agent))
            agent!.speed = speed;
    }

    /// <summary>Sets the agent's turning speed; nothing without an agent.</summary>
    public void SetAngularSpeed(float angularSpeed)
    {
        if (!EngineObject.IsDestroyed(agent))
            agent!.angularSpeed = angularSpeed;
    }

    /// <summary>Sets the agent's acceleration; nothing without an agent.</summary>
    public void SetAcceleration(float acceleration)
    {
        if (!EngineObject.IsDestroyed(agent))
            agent!.acceleration = acceleration;
    }

    protected override void OnDisable()
    {
        ClearMove();
        defaultAnimation = defaultAnimationIdle;
        playingAnimation = string.Empty;
        animationInfo = new AnimationInfo(defaultAnimationIdle, 0, 0f);
        Report(false);
    }

    /// <inheritdoc/>
    public void ResetForLua() => moveCallback = null;
}
