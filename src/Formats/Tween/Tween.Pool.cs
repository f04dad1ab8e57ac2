namespace FabletStandartAssets;

public sealed partial class Tween
{
    /// <summary>
    /// Free lists of reusable objects, one per exact type, each holding at most <see cref="poolSize"/> objects.
    /// The tween engine does not pool its own tweens; callers that make many short-lived ones can.
    /// </summary>
    public sealed class Pool
    {
        private readonly Dictionary<Type, Slots> lists = [];

        /// <summary>Creates pools of <paramref name="poolSize"/> objects per type (32 unless given).</summary>
        public Pool(int poolSize = 32)
        {
            this.poolSize = Math.Max(poolSize, 0);
        }

        /// <summary>Objects kept per type at most.</summary>
        public int poolSize { get; }

        /// <summary>Stores <paramref name="item"/> when its type's list has room; reports whether it did.</summary>
        public bool Put(object? item)
        {
            if (item is null)
            {
                return false;
            }

            Type type = item.GetType();
            if (!lists.TryGetValue(type, out Slots? slots))
            {
                slots = new Slots(poolSize);
                lists.Add(type, slots);
            }

            if (slots.count == slots.items.Length)
            {
                return false;
            }

            slots.items[slots.count++] = item;
            return true;
        }

        /// <summary>A stored object of type <typeparamref name="T"/>, or a new one from <paramref name="creator"/>.</summary>
        public T Get<T>(Func<T> creator)
            where T : class
        {
            ArgumentNullException.ThrowIfNull(creator);
            if (lists.TryGetValue(typeof(T), out Slots? slots) && slots.count > 0)
            {
                object item = slots.items[--slots.count]!;
                slots.items[slots.count] = null;
                return (T)item;
            }

            return creator();
        }

        private sealed class Slots(int capacity)
        {
            public readonly object?[] items = new object?[capacity];
            public int count;
        }
    }
}
