using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Owns the clips and the three sources, and picks the clip for each game event.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? _instance;

    public AudioClip[] risingCombo = Array.Empty<AudioClip>();
    public AudioClip[] boxHit = Array.Empty<AudioClip>();
    public AudioClip[] boxShoot = Array.Empty<AudioClip>();
    public AudioClip[] bombSound = Array.Empty<AudioClip>();
    public AudioClip[] heartSound = Array.Empty<AudioClip>();
    public AudioSource music = null!;
    /// <summary>
    /// Both effect sources must be assigned before the first event, as Play is called without a
    /// null check.
    /// </summary>
    public AudioSource sound1 = null!;
    public AudioSource sound2 = null!;

    protected override void Awake()
    {
        // A later instance takes the slot only once the earlier one is gone.
        if (IsGone(_instance)) _instance = this;
    }

    public void BombSound(int index)
    {
        if (index is 0 or 1 && index < bombSound.Length) sound1.clip = bombSound[index];
        sound1.Play();
    }

    public void HeartSound(int index)
    {
        if (index is 0 or 1 && index < heartSound.Length) sound1.clip = heartSound[index];
        sound1.Play();
    }

    public void BoxShoot(int value)
    {
        // 16 gives entry 1; 128 gives -1, so sound1 replays whatever clip it last held.
        int entry = value switch { 2 or 4 => 0, 8 or 16 => 1, 32 or 64 => 2, _ => -1 };
        if (entry >= 0 && entry < boxShoot.Length) sound1.clip = boxShoot[entry];
        sound1.Play();
    }

    /// <summary>A knock at full strength.</summary>
    public void BoxHit() => BoxHit(FullKnockSpeed);

    /// <summary>
    /// A knock for an impact at <paramref name="impactSpeed"/> (units a second), as loud as the impact was hard.
    /// Knocks are limited: none starts within <see cref="KnockSpacing"/> of the last, so no knock is cut off in its
    /// first moments (the knock source plays nothing else); a harder impact in the same instant as the last knock,
    /// before any of it was heard, takes its place. Too soft an impact makes no sound. Returns whether it played.
    /// </summary>
    public bool BoxHit(float impactSpeed)
    {
        if (impactSpeed < MinKnockSpeed) return false;
        float scale = KnockScale(impactSpeed);
        float now = Time.time;
        bool sameInstant = now == _lastKnockAt;
        if (sameInstant ? scale <= _lastKnockScale : now - _lastKnockAt < KnockSpacing) return false;
        _lastKnockAt = now;
        _lastKnockScale = scale;
        if (boxHit.Length > 0) sound2.clip = boxHit[0];
        sound2.Play(scale);
        return true;
    }

    /// <summary>The knock's loudness for an impact speed: in proportion up to <see cref="FullKnockSpeed"/>.</summary>
    public static float KnockScale(float impactSpeed) => Math.Clamp(impactSpeed / FullKnockSpeed, 0f, 1f);

    /// <summary>A strike at this speed or harder knocks at full strength (a fired cube comes in at about 20).</summary>
    public const float FullKnockSpeed = 8f;
    /// <summary>Softer than this (a cube set down against another, a push) no knock is heard.</summary>
    public const float MinKnockSpeed = 0.3f;
    public const float KnockSpacing = 0.08f;

    private float _lastKnockAt = float.NegativeInfinity;
    private float _lastKnockScale;

    /// <summary>Merge entry by merged value: 4 → 0 … 512 → 7, 1024 and more → 8; other values keep the clip.</summary>
    public static int ComboEntry(int cubeNum) => cubeNum switch
    {
        4 => 0, 8 => 1, 16 => 2, 32 => 3, 64 => 4, 128 => 5, 256 => 6, 512 => 7,
        >= 1024 => 8,
        _ => -1,
    };

    public void RisingCubeAudio(int cubeNum)
    {
        int entry = ComboEntry(cubeNum);
        // 2048 gives entry 8, which needs nine clips; with fewer, the previous clip plays.
        if (entry >= 0 && entry < risingCombo.Length) sound1.clip = risingCombo[entry];
        sound1.Play();
    }
}
