using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// The most recent plays as (source object's name, clip name), oldest first, in a ring of fixed size, with
/// a count of every play: an awake board plays hundreds of knocks a second, and a long headless run must
/// neither grow this log nor allocate for it.
/// </summary>
public sealed class PlayLog : IReadOnlyList<(string source, string clip)>
{
    public const int DefaultCapacity = 1024;

    private readonly (string source, string clip)[] _ring;
    private int _oldest;
    private int _count;

    public PlayLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new (string, string)[capacity];
    }

    public int Capacity => _ring.Length;

    /// <summary>How many plays the log holds now, at most <see cref="Capacity"/>.</summary>
    public int Count => _count;

    /// <summary>Every play since the last <see cref="Clear"/>, the ones the ring no longer holds included.</summary>
    public long Total { get; private set; }

    /// <summary>Plays pushed out of the ring by newer ones since the last <see cref="Clear"/>.</summary>
    public long Dropped => Total - _count;

    /// <summary>The <paramref name="index"/>-th play held, 0 being the oldest.</summary>
    public (string source, string clip) this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_oldest + index) % _ring.Length];
        }
    }

    public void Add(string source, string clip)
    {
        _ring[(_oldest + _count) % _ring.Length] = (source, clip);
        if (_count < _ring.Length) _count++;
        else _oldest = (_oldest + 1) % _ring.Length;
        Total++;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _oldest = 0;
        _count = 0;
        Total = 0;
    }

    public IEnumerator<(string source, string clip)> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
