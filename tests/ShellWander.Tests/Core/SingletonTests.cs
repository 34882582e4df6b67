/*
 * Checks that Singleton creates one instance even when several threads ask first, and that
 * App.Reset makes the next use create a new one.
 */
namespace ShellWander.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    public void Dispose() => App.Reset();

    private sealed class Service : Singleton<Service>
    {
        public static int Created;
        public Service() => Created++;
    }

    [Fact]
    public void One_instance_is_made_on_first_use_even_under_concurrent_first_uses_and_a_reset_drops_it()
    {
        App.Reset();
        // The counter is static and App.Reset does not know it, so it is cleared by hand.
        Service.Created = 0;
        var seen = new Service[8];
        Parallel.For(0, seen.Length, i => seen[i] = Service.Inst);
        Assert.Equal(1, Service.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));

        App.Reset();
        Assert.NotSame(seen[0], Service.Inst);
        Assert.Equal(2, Service.Created);
    }
}
