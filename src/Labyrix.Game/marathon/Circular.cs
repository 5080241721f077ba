namespace Labyrix.Marathon;

public sealed partial class GameManager
{
    /// <summary>
    /// A counter modulo <see cref="max"/>. Increment and decrement change the counter itself,
    /// while + and − make a new one: code that needs a private copy constructs one.
    /// </summary>
    public sealed class Circular
    {
        public int max;
        public int value;

        public Circular(int max, int value)
        {
            this.max = Math.Max(1, max);
            this.value = Wrap(value, this.max);
        }

        public Circular(Circular other) : this(other.max, other.value) { }

        public static implicit operator int(Circular c) => c.value;

        public static Circular operator +(Circular a, int s) => new(a.max, Once(a.value + s, a.max));

        public static Circular operator -(Circular a, int s) => new(a.max, Once(a.value - s, a.max));

        public static Circular operator ++(Circular a)
        {
            a.value = a.value + 1 >= a.max ? 0 : a.value + 1;
            return a;
        }

        public static Circular operator --(Circular a)
        {
            a.value = a.value - 1 < 0 ? a.max - 1 : a.value - 1;
            return a;
        }

        /// <summary>Moves this counter by s in place (no new counter; for per-frame code).</summary>
        public void Add(int s) => value = Once(value + s, max);

        /// <summary>Takes another counter's value in place.</summary>
        public void Set(Circular other) => value = Wrap(other.value, max);

        // one addition or subtraction of max brings a step of at most one turn back into range
        static int Once(int v, int max) => v >= max ? v - max : v < 0 ? v + max : v;

        /// <summary>Any integer into [0, max).</summary>
        public static int Wrap(int v, int max)
        {
            v %= max;
            return v < 0 ? v + max : v;
        }
    }
}
