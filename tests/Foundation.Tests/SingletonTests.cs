/*
 * Tests the plain singleton base class: creation on first read, destruction, recreation and its
 * guards. Reading Instance constructs the object and calls Init, and DestroyInstance calls UnInit
 * and forgets it. The recorded instance is static for each closed type, so the tests use separate
 * nested classes and do not disturb one another.
 */
using BasicLib;

namespace Foundation.Tests;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static and never reset, so the test measures differences from a starting value.
        /// </summary>
        public static int Inits;
        public static int UnInits;
        /// <summary>
        /// Belongs to one object, which shows that UnInit ran on the old instance and not on its
        /// successor.
        /// </summary>
        public bool UnInitRan;

        public override void Init() => Inits++;

        public override void UnInit()
        {
            UnInits++;
            UnInitRan = true;
        }
    }

    private sealed class SelfReader : Singleton<SelfReader>
    {
        /// <summary>
        /// Asks for the instance while it is still being made; unguarded, this could recurse
        /// without end.
        /// </summary>
        public override void Init() => _ = Instance;
    }

    private sealed class Plain : Singleton<Plain>
    {
    }

    [Fact]
    public void InstanceIsCreatedOnceAndRecreatedAfterDestroyInstance()
    {
        // Clears whatever is recorded before the counters are read, so the next read of Instance
        // must construct.
        Counted.DestroyInstance();
        int inits = Counted.Inits, unInits = Counted.UnInits;

        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Equal(inits + 1, Counted.Inits);

        Counted.DestroyInstance();
        Assert.True(first.UnInitRan);
        Assert.Equal(unInits + 1, Counted.UnInits);
        Assert.False(Counted.HasInstance);

        var second = Counted.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(inits + 2, Counted.Inits);
        Assert.False(second.UnInitRan);

        Counted.DestroyInstance();
        Counted.DestroyInstance(); // nothing recorded: no effect
        Assert.Equal(unInits + 2, Counted.UnInits);
    }

    [Fact]
    public void ConstructingWhileAnInstanceIsRecordedThrows()
    {
        // Reading the property is enough to record an instance; the value itself is not needed.
        _ = Plain.Instance;
        var ex = Assert.Throws<InvalidOperationException>(() => new Plain());
        Assert.Equal("This " + typeof(Plain).FullName + " Singleton Instance is not null !!!", ex.Message);
    }

    [Fact]
    public void InitReadingItsOwnInstanceFailsClearly()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => SelfReader.Instance);
        Assert.Contains("inside Init", ex.Message);
        // The failed attempt leaves nothing recorded, so no half-initialised object can be handed
        // out.
        Assert.False(SelfReader.HasInstance);
        // The guard is reset: a later read fails the same way instead of being stuck.
        Assert.Throws<InvalidOperationException>(() => SelfReader.Instance);
    }
}
