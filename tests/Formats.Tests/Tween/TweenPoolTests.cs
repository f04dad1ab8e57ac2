/*
 * Covers the two tween pools: Tween.Pool, which holds several tween types and takes a factory with
 * each Get, and Tween.Pool<T>, which is given its factory once. Put returns whether the object was
 * kept, and the factories count their calls to show when a new one is made.
 */
namespace Formats.Tests.Tween;

using Tween = FabletStandartAssets.Tween;

public class TweenPoolTests
{
    [Fact]
    public void The_pool_keeps_up_to_its_size_per_type_and_hands_back_stored_objects_first()
    {
        var pool = new Tween.Pool(poolSize: 2);
        var a = new Tween.TweenValue();
        var b = new Tween.TweenValue();
        var c = new Tween.TweenValue();
        var move = new Tween.TweenMove();
        Assert.True(pool.Put(a));
        Assert.True(pool.Put(b));
        // The limit of 2 is per type: a third value is refused while a move still fits.
        Assert.False(pool.Put(c));
        Assert.True(pool.Put(move));
        Assert.False(pool.Put(null));

        int made = 0;
        Tween.TweenValue Make()
        {
            made++;
            return new Tween.TweenValue();
        }

        // The last one stored comes out first, b before a; the third Get finds no value left and
        // calls the factory once.
        Assert.Same(b, pool.Get(Make));
        Assert.Same(a, pool.Get(Make));
        Assert.NotSame(a, pool.Get(Make));
        Assert.Equal(1, made);
        Assert.Same(move, pool.Get(static () => new Tween.TweenMove()));
        Assert.Equal(32, new Tween.Pool().poolSize);
    }

    [Fact]
    public void The_typed_pool_creates_when_empty_and_refuses_when_full()
    {
        int made = 0;
        var pool = new Tween.Pool<Tween.TweenDelay>(() =>
        {
            made++;
            return new Tween.TweenDelay();
        }, poolSize: 1);
        Tween.TweenDelay first = pool.Get();
        Assert.Equal(1, made);
        Assert.True(pool.Put(first));
        // With room for one, a second object is refused and the first stays stored.
        Assert.False(pool.Put(new Tween.TweenDelay()));
        Assert.Same(first, pool.Get());
        Assert.Equal(0, pool.count);
        Assert.Equal(32, new Tween.Pool<Tween.TweenDelay>(static () => new Tween.TweenDelay()).poolSize);
    }
}
