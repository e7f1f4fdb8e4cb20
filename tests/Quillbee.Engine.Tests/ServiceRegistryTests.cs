/*
 * Checks that a ServiceRegistry holds one service per type and remembers where it was registered,
 * and that a RuntimeLocal answers for the current runtime. The registry tests compare whole
 * messages, which include the positions of the Add and Replace calls in this source. Moving those
 * calls up or down therefore means updating the expected texts.
 */
namespace Quillbee.Engine.Tests;

/// <summary>A runtime's services: one registration per type, and a second one says where both were made.</summary>
public sealed class ServiceRegistryTests
{
    private sealed class Sound;

    [Fact]
    public void A_second_registration_of_a_type_fails_naming_the_type_and_both_places()
    {
        var services = new ServiceRegistry();
        var first = new Sound();
        services.Add(first);

        var error = Assert.Throws<InvalidOperationException>(() => services.Add(new Sound()));

        // Both positions are those of the callers of Add, the second being the call inside the
        // lambda. The refused call leaves the first service in place.
        Assert.Equal(
            "Sound is registered twice in this runtime: at ServiceRegistryTests.cs:13 and again at ServiceRegistryTests.cs:15 (a test that swaps a service uses Replace)",
            error.Message);
        Assert.Same(first, services.Get<Sound>());
    }

    [Fact]
    public void Replace_swaps_the_service_and_a_missing_one_is_named_on_lookup()
    {
        var services = new ServiceRegistry();
        Assert.Null(services.TryGet<Sound>());
        Assert.Equal("no Sound service is registered in this runtime: it is registered at start-up, never on first use",
            Assert.Throws<InvalidOperationException>(() => services.Get<Sound>()).Message);

        services.Add(new Sound());
        var second = new Sound();
        services.Replace(second);

        Assert.Same(second, services.Get<Sound>());
        // Replace also takes over the recorded place, so the earlier Add is no longer the one
        // reported.
        Assert.Equal("ServiceRegistryTests.cs:33", services.PlaceOf<Sound>());
    }

    [Fact]
    public void Each_runtime_sees_its_own_runtime_local_value_through_the_runtime_that_ran_last()
    {
        var local = new RuntimeLocal<string>();
        var a = new Runtime(new ManualClock());
        local.Set(a, "a");
        var b = new Runtime(new ManualClock());
        local.Set(b, "b");

        // Building a runtime makes it current, so b answers until a.Tick switches back to a.
        Assert.Same(b, Runtime.Current);
        Assert.Equal("b", local.Value);
        a.Tick(0.016f);
        Assert.Same(a, Runtime.Current);
        Assert.Equal("a", local.Value);
        b.MakeCurrent();
        Assert.Equal("b", local.Value);
        // Clears b's value alone; a's is still there when asked for by runtime.
        local.Clear(b);
        Assert.Null(local.Value);
        Assert.Equal("a", local.Get(a));
    }
}
