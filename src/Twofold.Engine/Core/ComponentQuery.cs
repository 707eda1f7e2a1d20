using System.Collections;

namespace Twofold.Engine;

/// <summary>
/// The live components of one type in a scene, in creation order. A struct with a struct enumerator, so a
/// <c>foreach</c> over it allocates nothing; it still works with LINQ, boxed.
/// </summary>
public readonly struct ComponentQuery<T> : IEnumerable<T> where T : class
{
    private readonly List<Component>? _list;

    internal ComponentQuery(List<Component> list) => _list = list;

    public Enumerator GetEnumerator() => new(_list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Walks the list by index: components added during the walk are met at its end; those destroyed or
    /// being removed are stepped over (they leave the list only when the frame ends).
    /// </summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<Component>? _list;
        private int _index;
        private T? _current;

        internal Enumerator(List<Component>? list)
        {
            _list = list;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_list is null) return false;
            while (++_index < _list.Count)
            {
                var c = _list[_index];
                if (c.IsDestroyed || c.RemovalRequested) continue;
                _current = (T)(object)c;
                return true;
            }
            _current = null;
            return false;
        }

        public void Reset()
        {
            _index = -1;
            _current = null;
        }

        public readonly void Dispose() { }
    }
}
