/*
 * Runs one spawned object from aiming through its shot to the contact that settles it. While the
 * game is in PLAY, Update hands input to Move, which either shifts the object sideways through
 * MoveStep or calls Fire on release. Fire fills rb, and OnCollisionEnter ignores contacts until
 * then, so a hit can only resolve after a shot. A landing resolves by the object's state, and
 * NextCubeStep normally spawns the successor. A fired cube then stays on the board without this
 * component, while a bomb or heart is destroyed whole; isDestroyed stops later contacts from
 * resolving twice.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Whatever waits at the spawn point: aims, fires, and resolves its first real contact.</summary>
public sealed class PlayerCubeController : Component
{
    public enum PlayerCubeState { CUBE = 0, BOMB = 1, HEART = 2 }

    /// <summary>
    /// Limit on world x to either side of zero, enforced on the object's position after each
    /// sideways step.
    /// </summary>
    public const float LateralBound = 1.7f;
    public const float AimLength = 9f;

    public static PlayerCubeController? _instance;

    public LineRenderer? line;
    public TrailRenderer? tr;
    /// <summary>
    /// True from Start until the first release. It gates both the shot and MoveStep, so a fired
    /// object can be neither fired again nor dragged.
    /// </summary>
    public bool fireFlag;
    private PlayerCubeState _playerCubeState;
    public Rigidbody? rb;
    public bool moveFlag;
    public bool isDestroyed;
    /// <summary>The pointer's horizontal movement this frame, in screen pixels.</summary>
    public float deltaX;
    /// <summary>
    /// Despite the name this is a force: Fire passes it to AddForce along +z, so the resulting
    /// speed also depends on the mass set there.
    /// </summary>
    public float fireSpeed;
    /// <summary>Where the pointer was at the last frame of the press: the press point, then each frame's position.</summary>
    public Vector3 prevMousePosition;

    public PlayerCubeState playerCubeState
    {
        get => _playerCubeState;
        set => _playerCubeState = value;
    }

    protected override void Awake()
    {
        // An instance that is still alive keeps the slot; a later one takes it only once that one
        // is gone.
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start()
    {
        isDestroyed = false;
        fireFlag = true;
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.startWidth = 0.5f;
            line.endWidth = 0.5f;
            line.material = CubeManager._instance?.lineMaterial;
        }
        UpdateAimLine();
    }

    protected override void Update()
    {
        // Runs before the state check, so the line follows the object even when the game is not in
        // PLAY.
        UpdateAimLine();
        var gm = GameManager._instance;
        if (gm is null || gm.gameState != GameManager.GameState.PLAY) return;
        switch (_playerCubeState)
        {
            case PlayerCubeState.BOMB:
            case PlayerCubeState.HEART:
                Move();
                break;
            case PlayerCubeState.CUBE:
                // A cube takes no input until its scale is about one, so a release before that
                // fires nothing. Bombs and hearts respond at any scale.
                if (MathUtil.Approximately(transform.localScale, Vector3.One)) Move();
                break;
        }
    }

    private void UpdateAimLine()
    {
        if (line is null || IsGone(line)) return;
        // Both endpoints are world positions and must be set again whenever the object moves.
        // Without a LineSpawn child the line starts at the object's own position.
        var start = transform.Find(GameNames.LineSpawn)?.position ?? transform.position;
        line.SetPosition(0, start);
        line.SetPosition(1, start + new Vector3(0, 0, AimLength));
    }

    private void Move()
    {
        // Touch is looked at first; the mouse branches run only when no finger is down. Cases that
        // return skip MoveStep, and those that break reach it with deltaX set.
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    moveFlag = false;
                    return;
                case TouchPhase.Moved:
                    deltaX = touch.deltaPosition.X;
                    moveFlag = true;
                    break;
                case TouchPhase.Stationary:
                    moveFlag = false;
                    return;
                case TouchPhase.Ended:
                    moveFlag = false;
                    // Releasing fires even if the pointer never moved, so a plain tap shoots
                    // straight from the current position.
                    if (fireFlag) Fire();
                    fireFlag = false;
                    return;
                case TouchPhase.Canceled:
                    if (!moveFlag) return;
                    break;
            }
        }
        else if (Input.GetMouseButtonDown(0))
        {
            // Seeds the reference point, so the first held frame measures from the press and not
            // from where an earlier drag ended.
            prevMousePosition = Input.mousePosition;
            moveFlag = false;
            return;
        }
        else if (Input.GetMouseButton(0))
        {
            // The pointer's movement since the last frame, as a finger's: the cube follows it and stops when it stops.
            var at = Input.mousePosition;
            deltaX = at.X - prevMousePosition.X;
            prevMousePosition = at;
            moveFlag = deltaX != 0;
            if (!moveFlag) return;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            moveFlag = false;
            if (fireFlag) Fire();
            fireFlag = false;
            return;
        }
        else return;

        MoveStep();
    }

    /// <summary>
    /// Moves the object sideways as far on screen as the pointer moved: pixels become world units through the
    /// camera at the object's place, so the aim is the same at any frame rate and any window size.
    /// </summary>
    private void MoveStep()
    {
        // After the shot the sideways position belongs to physics, so a new drag must not shift
        // the object.
        if (!fireFlag) return;
        transform.Translate(new Vector3(deltaX * WorldUnitsPerPixel(transform.position), 0, 0), Space.World);
        // Read again after the translation so the clamp sees the new place: a step ending at x =
        // 1.9 is put back to 1.7, with y and z untouched.
        var p = transform.position;
        if (p.X < -LateralBound) transform.position = new Vector3(-LateralBound, p.Y, p.Z);
        else if (p.X > LateralBound) transform.position = new Vector3(LateralBound, p.Y, p.Z);
    }

    /// <summary>World units along x per screen pixel at <paramref name="at"/>; the plain projection's where the camera gives none.</summary>
    internal static float WorldUnitsPerPixel(Vector3 at)
    {
        // Projects the point and another one unit to its right, and inverts the pixel gap. Screen
        // x of 300 and 380 gives 80 pixels per unit, or 0.0125 units per pixel, so a 16-pixel drag
        // moves 0.2 units.
        if (Screen.WorldToScreenPoint(at) is { } a && Screen.WorldToScreenPoint(at + Vector3.UnitX) is { } b)
        {
            float pixels = b.X - a.X;
            // A gap near zero or not finite would make the quotient huge or meaningless, so those
            // cases use the default scale below.
            if (MathF.Abs(pixels) > 1e-3f && float.IsFinite(pixels)) return 1f / pixels;
        }
        return 1f / Screen.DefaultPixelsPerUnit;
    }

    private void Fire()
    {
        DataManager._instance?.SaveData();
        // Time that cubes spent in the dead-line zone before this shot no longer counts towards a
        // game over.
        if (DeadLine._instance is { } dead) dead.time = 0;
        var ui = UIManager._instance;
        var audio = AudioManager._instance;
        if (ui is { soundFlag: 1 } && audio is not null)
        {
            switch (_playerCubeState)
            {
                case PlayerCubeState.HEART: audio.HeartSound(0); break;
                case PlayerCubeState.BOMB: audio.BombSound(0); break;
                case PlayerCubeState.CUBE: audio.BoxShoot(GetComponent<CubeController>()?.cubeValue ?? 0); break;
            }
        }
        if (ui is { vibFlag: 1 }) Vibration.Vibrate(30);

        // Filling rb is what ends IsWaiting and lets OnCollisionEnter act.
        rb = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        // A shot is 5% heavier than a board cube, and the strong angular drag damps its spin. A
        // cube that lands gets the ordinary mass and a drag of 1 back in OnCollisionEnter.
        rb.mass = (InitCube._instance?.cubeMass ?? 1f) * 1.05f;
        rb.angularDrag = 50f;
        rb.AddForce(new Vector3(0, 0, fireSpeed), ForceMode.Force);

        Destroy(line);
        // Cleared so that UpdateAimLine returns early from now on.
        line = null;
        if (tr is null)
        {
            tr = AddComponent<TrailRenderer>();
        }
        tr.time = 0.3f;
        tr.startWidth = 0.8f;
        tr.endWidth = 0.1f;
        tr.material = CubeManager._instance?.trailMaterial;
        tr.startColor = Color.Yellow;
    }

    /// <summary>True until <c>Fire</c> gives the object its body: it is still waiting at the spawn.</summary>
    public bool IsWaiting => rb is null;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Only a fired object lands: a board cube knocking into the waiting one resolves nothing.
        if (isDestroyed || IsWaiting) return;
        var other = collision.gameObject;
        var manager = CubeManager._instance;
        if (manager is null) return;
        var ui = UIManager._instance;
        bool sound = ui is { soundFlag: 1 };
        var audio = AudioManager._instance;
        switch (_playerCubeState)
        {
            case PlayerCubeState.CUBE:
                // Any other contact, such as the ground, leaves the cube in flight and unresolved
                // until it meets a wall or a cube.
                if (other.tag != GameNames.WallTag && other.tag != GameNames.CubeTag) return;
                NextCubeStep(manager);
                // Counts landed cubes only, not bombs or hearts. ScoreManager compares it with its
                // shot threshold when it judges 128 and 256.
                manager.fireNum += 1;
                if (GetComponent<Rigidbody>() is { } body)
                {
                    body.angularDrag = 1f;
                    body.mass = InitCube._instance?.cubeMass ?? 1f;
                }
                Destroy(tr);
                // Removes only this component; the cube itself stays on the board as an ordinary
                // one.
                Destroy(this);
                isDestroyed = true;
                break;

            case PlayerCubeState.BOMB:
                if (other.tag == GameNames.GroundTag) return;
                if (other.tag == GameNames.CubeTag)
                {
                    // Taken out of the list before it is destroyed, so cubeList does not keep a
                    // dead object.
                    manager.cubeList.Remove(other);
                    if (sound) audio?.BombSound(1);
                    manager.SpawnEffect(manager.bombEffect, other.transform.position);
                    Destroy(other);
                    NextCubeStep(manager);
                    Finish(ui);
                }
                else if (other.tag == GameNames.WallTag)
                {
                    if (sound) audio?.BombSound(1);
                    NextCubeStep(manager);
                    manager.SpawnEffect(manager.bombEffect, collision.GetContact(0).point);
                    Finish(ui);
                }
                else if (ui is not null) ui.isLocked = false;
                break;

            case PlayerCubeState.HEART:
                if (other.tag == GameNames.GroundTag) return;
                if (other.tag == GameNames.CubeTag) HeartOnCube(manager, ui, other, sound, audio);
                else if (other.tag == GameNames.WallTag)
                {
                    if (sound) audio?.HeartSound(1);
                    NextCubeStep(manager);
                    manager.SpawnEffect(manager.heartEffect, collision.GetContact(0).point);
                    Finish(ui);
                }
                else if (ui is not null) ui.isLocked = false;
                break;
        }
    }

    /// <summary>
    /// Doubles the cube that was hit, if it can grow, and uses up the heart either way. A 64
    /// becomes 128, adds 128 to the score and is then reported to RewardCheck. A special cube, one
    /// at the top value or an object without a CubeController stays unchanged, but the next cube
    /// still comes.
    /// </summary>
    private void HeartOnCube(CubeManager manager, UIManager? ui, GameObject other, bool sound, AudioManager? audio)
    {
        var hit = other.GetComponent<CubeController>();
        int v = hit?.cubeValue ?? 0;
        bool doubled = false;
        // The top value cannot grow: such a cube is left as it is, like a special cube.
        if (hit is not null && !Util.IsSpecial(v) && v < CubeManager.TopValue)
        {
            v *= 2;
            hit.cubeValue = v;
            manager.cubeScore += v;
            if (other.GetComponent<Renderer>() is { } r) r.material = manager.getCubeMaterial(v);
            hit.SyncLabel();
            other.GetComponent<Rigidbody>()?.AddForceAtPosition(new Vector3(0, 200, 1), new Vector3(0, 1, 1), ForceMode.Force);
            doubled = true;
        }
        if (sound) audio?.HeartSound(1);
        // False only when this doubling reached the top value. No next cube is spawned here then,
        // and RewardCheck leads to the maximum screen instead.
        bool nextCube = !doubled || v < CubeManager.TopValue;
        var at = other.transform.position;
        if (nextCube)
        {
            NextCubeStep(manager);
            if (doubled) manager.ShowValueLabel(v, at);
        }
        manager.SpawnEffect(manager.heartEffect_2, at + new Vector3(0, 1, 0));
        manager.SpawnEffect(manager.heartEffect, at);
        Destroy(gameObject);
        isDestroyed = true;
        if (doubled)
        {
            if (v > manager.largestCubeNum) manager.largestCubeNum = v;
            ScoreManager._instance?.RewardCheck(v);
        }
        if (ui is not null) ui.isLocked = false;
    }

    /// <summary>
    /// Promotes the stored preview value to the next player cube and draws a new preview. A stored
    /// 0 means there is none, so both values are drawn, the cube's first.
    /// </summary>
    private void NextCubeStep(CubeManager manager)
    {
        int value1 = manager.tempNextCubeValue;
        if (value1 == 0) value1 = manager.NextPlayerCubeValue();
        // Renamed before the successor is created: the dead-line zone and the board freeze tell
        // board cubes from the player cube by name alone.
        name = GameNames.Cube;
        int value2 = manager.NextPlayerCubeValue();
        manager.CreatePlayerCube(value1, value2);
    }

    /// <summary>
    /// Ends a bomb or heart. The whole object goes, and isDestroyed makes any contact reported
    /// afterwards return at once.
    /// </summary>
    private void Finish(UIManager? ui)
    {
        Destroy(gameObject);
        isDestroyed = true;
        if (ui is not null) ui.isLocked = false;
    }
}
