using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Rides on every numbered cube: its value, the merge mark and the rising time.</summary>
public sealed class CubeController : Component
{
    public GameObject? collidedGO;
    public int cubeValue;
    public GameObject? one;
    public GameObject? another;
    public float risingTime;

    private Renderer? _renderer;
    private int _shownValue = int.MinValue;

    protected override void Start() => SyncLabel();

    protected override void Update()
    {
        SyncLabel();
        var gm = GameManager._instance;
        if (gm is null || gm.gameState != GameManager.GameState.PLAY) return;
        if (risingTime > 0)
        {
            risingTime -= Time.deltaTime;
            // Time is up: if the cube came to rest against its twin meanwhile, wake it so the touch is reported again.
            if (risingTime <= 0) GetComponent<Rigidbody>()?.WakeUp();
        }
    }

    /// <summary>Keeps the drawn number in step with the value (a heart changes it in place).</summary>
    internal void SyncLabel()
    {
        if (_shownValue == cubeValue) return;
        _renderer ??= GetComponent<Renderer>();
        if (_renderer is null) return;
        _renderer.text = Util.Label(cubeValue);
        _shownValue = cubeValue;
    }

    /// <summary>
    /// A lasting contact knocks again only when the pair strikes again this hard (units a second of closing
    /// speed): cubes at rest against each other, or pressed together by a pile, close at well under it.
    /// </summary>
    public const float StrikeSpeed = 0.5f;

    protected override void OnCollisionEnter(Collision collision) => ContactRule(collision, firstContact: true);
    protected override void OnCollisionStay(Collision collision) => ContactRule(collision, firstContact: false);

    private void ContactRule(Collision collision, bool firstContact)
    {
        var other = collision.gameObject;
        if (other.tag != GameNames.CubeTag) return;
        if (risingTime > 0) return;
        var otherCube = other.GetComponent<CubeController>();
        if (otherCube is not null && otherCube.risingTime > 0) return;
        var manager = CubeManager._instance;
        if (manager is null) return;

        if (Util.IsSpecial(cubeValue))
        {
            if (otherCube is null || otherCube.cubeValue != cubeValue) return;
            // The waiting player cube is not in play yet: pairing it off would leave the game without one.
            if (GetComponent<Rigidbody>() is null || other.GetComponent<Rigidbody>() is null) return;
            // Both cubes of a pair receive the same contact; the first to act marks the pair so it pays once.
            if (collidedGO is not null || otherCube.collidedGO is not null) return;
            collidedGO = other;
            otherCube.collidedGO = gameObject;
            var a = other.transform.position;
            var b = transform.position;
            var point = new System.Numerics.Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, Math.Max(a.Z, b.Z));
            manager.SpawnEffect(manager.cubeEffect, point);
            manager.cubeList.Remove(other);
            manager.cubeList.Remove(gameObject);
            Destroy(other);
            Destroy(gameObject);
            ScoreManager._instance?.RewardAnimal(cubeValue);
            return;
        }

        if (otherCube is null) return;
        if (collidedGO is not null || otherCube.collidedGO is not null) return;
        if (otherCube.cubeValue == cubeValue)
        {
            // A cube without a body (the waiting player cube) cannot merge; marking the pair would block both for good.
            if (GetComponent<Rigidbody>() is null || other.GetComponent<Rigidbody>() is null) return;
            collidedGO = other;
            otherCube.collidedGO = gameObject;
            one = gameObject;
            another = other;
            InvokeCreate();
        }
        else
        {
            // The waiting cube keeps its name: the spawners and the snapshot still look for it as "PlayerCube".
            // (A resting pile reports its contacts every step: a cube already named is not looked at again.)
            if (name != GameNames.Cube && GetComponent<PlayerCubeController>() is not { IsWaiting: true }) name = GameNames.Cube;
            // A knock is an impact: the first touch, or a lasting contact struck again, as loud as it was hard.
            if (UIManager._instance is { soundFlag: 1 } && AudioManager._instance is { } audio)
            {
                float speed = collision.approachSpeed;
                if (firstContact || speed > StrikeSpeed) audio.BoxHit(speed);
            }
        }
    }

    public void InvokeCreate()
    {
        if (one is null || another is null) return;
        CubeManager._instance?.CreateRisingCube(one, another);
    }
}

