namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>A free list of reusable objects of one type, holding at most <see cref="poolSize"/> objects.</summary>
    /// <typeparam name="T">The pooled type.</typeparam>
    public sealed class Pool<T>
        where T : class
    {
        private readonly Func<T> creator;
        private readonly T?[] items;
        private int used;

        /// <summary>Creates a pool that makes new objects with <paramref name="creator"/>.</summary>
        public Pool(Func<T> creator, int poolSize = 32)
        {
            ArgumentNullException.ThrowIfNull(creator);
            this.creator = creator;
            items = new T?[Math.Max(poolSize, 0)];
        }

        /// <summary>Objects kept at most.</summary>
        public int poolSize => items.Length;

        /// <summary>Objects stored now.</summary>
        public int count => used;

        /// <summary>Stores <paramref name="item"/> when there is room; reports whether it did.</summary>
        public bool Put(T? item)
        {
            if (item is null || used == items.Length)
            {
                return false;
            }

            items[used++] = item;
            return true;
        }

        /// <summary>A stored object, or a new one.</summary>
        public T Get()
        {
            if (used > 0)
            {
                T item = items[--used]!;
                items[used] = null;
                return item;
            }

            return creator();
        }
    }
}
