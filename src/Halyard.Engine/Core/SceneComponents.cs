/*
 * Presents a scene's component list as a filtered sequence: the outer struct only carries the
 * list, the scene and the inactive flag, and its enumerator steps an index through the list,
 * letting Scene.Matches decide which entries to yield.
 */
using System.Collections;

namespace Halyard.Engine;

/// <summary>
/// The components of one type in a scene, in creation order, walked without allocating:
/// <c>foreach (var camera in scene.Each&lt;Camera&gt;())</c>. Components created during the walk are met too.
/// </summary>
public readonly struct SceneComponents<T> : IEnumerable<T>
    where T : class
{
    private readonly Scene scene;
    private readonly List<Component> list;
    private readonly bool includeInactive;

    internal SceneComponents(Scene scene, List<Component> list, bool includeInactive)
    {
        this.scene = scene;
        this.list = list;
        this.includeInactive = includeInactive;
    }

    /// <summary>
    /// A foreach on the struct binds here and keeps the enumerator unboxed; going through the
    /// interface versions below boxes it, which allocates.
    /// </summary>
    public Enumerator GetEnumerator() => new(scene, list, includeInactive);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly Scene scene;
        private readonly List<Component> list;
        private readonly bool includeInactive;
        private int index;

        internal Enumerator(Scene scene, List<Component> list, bool includeInactive)
        {
            this.scene = scene;
            this.list = list;
            this.includeInactive = includeInactive;
            index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            // Count is read again on each pass, so appended entries are reached, where List's own
            // enumerator would throw. If only index 2 matches, the first call passes 0 and 1 and
            // stops there.
            while (++index < list.Count)
            {
                var c = list[index];
                if (Scene.Matches(c, scene, includeInactive))
                {
                    // T may be an interface, so the compiler accepts the cast from Component only
                    // by way of object.
                    Current = (T)(object)c;
                    return true;
                }
            }
            return false;
        }

        readonly object IEnumerator.Current => Current;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
