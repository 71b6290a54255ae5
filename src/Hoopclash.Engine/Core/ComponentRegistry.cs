using System.Collections;

namespace Hoopclash.Engine;

/// <summary>
/// The enabled components of one kind that a system keeps, in the order they were enabled; adding
/// one twice keeps one entry. <see cref="Snapshot"/> walks a copy, so handlers may enable and
/// disable components meanwhile: those enabled during the walk wait for the next one, those
/// disabled before their turn are skipped. Plain enumeration walks the live list and throws if
/// it changes, for passes in which nothing can enable or disable.
/// </summary>
public sealed class ComponentRegistry<T> : IReadOnlyList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);
    // One buffer per nesting depth, kept, so walking allocates nothing after the first frames.
    private readonly Stack<List<T>> _spare = new();
    private readonly Action<T>? _added;
    private readonly Action<T>? _removed;

    /// <param name="added">Runs after a component joins.</param>
    /// <param name="removed">Runs after a component leaves.</param>
    public ComponentRegistry(Action<T>? added = null, Action<T>? removed = null)
    {
        _added = added;
        _removed = removed;
    }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public bool Contains(T item) => _members.Contains(item);

    /// <summary>Adds the component at the end; false when it is already here.</summary>
    public bool Add(T item)
    {
        if (!_members.Add(item)) return false;
        _items.Add(item);
        _added?.Invoke(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_members.Remove(item)) return false;
        _items.Remove(item);
        _removed?.Invoke(item);
        return true;
    }

    /// <summary>Adds the component if it is a <typeparamref name="T"/>.</summary>
    public bool TryAdd(Component c) => c is T t && Add(t);

    /// <summary>Removes the component if it is a <typeparamref name="T"/>.</summary>
    public bool TryRemove(Component c) => c is T t && Remove(t);

    /// <summary>A walk over the components as they are now that skips those no longer active and enabled.</summary>
    public SnapshotWalk Snapshot() => new(this);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    private List<T> Rent()
    {
        var buffer = _spare.Count > 0 ? _spare.Pop() : new List<T>(_items.Count);
        buffer.AddRange(_items);
        return buffer;
    }

    private void Return(List<T> buffer)
    {
        buffer.Clear();
        _spare.Push(buffer);
    }

    public readonly struct SnapshotWalk
    {
        private readonly ComponentRegistry<T> _owner;
        internal SnapshotWalk(ComponentRegistry<T> owner) => _owner = owner;
        public SnapshotEnumerator GetEnumerator() => new(_owner);
    }

    /// <summary>Copies the list when the walk begins and gives the copy back when it ends.</summary>
    public struct SnapshotEnumerator : IDisposable
    {
        private readonly ComponentRegistry<T> _owner;
        private List<T>? _buffer;
        private int _index;

        internal SnapshotEnumerator(ComponentRegistry<T> owner)
        {
            _owner = owner;
            _buffer = owner.Rent();
            _index = -1;
        }

        public readonly T Current => _buffer![_index];

        public bool MoveNext()
        {
            if (_buffer == null) return false;
            while (++_index < _buffer.Count)
                if (_buffer[_index].IsActiveAndEnabled) return true;
            return false;
        }

        public void Dispose()
        {
            if (_buffer == null) return;
            _owner.Return(_buffer);
            _buffer = null;
        }
    }
}
