using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Physics;

namespace Platform.Tests.Scene;

public sealed class ShutdownTests
{
    private sealed class CountingPass : IRenderPass, IDisposable
    {
        public int Disposed;
        public int Order => 0;
        public void Render() { }
        public void Dispose() => Disposed++;
    }

    [Fact]
    public void Render_passes_that_own_resources_are_released_once_when_the_engine_shuts_down()
    {
        var host = new HeadlessHost();
        var pass = new CountingPass();
        host.Engine.AddRenderPass(pass);
        host.Step();
        host.Dispose();
        Assert.Equal(1, pass.Disposed);
        Assert.Empty(host.Engine.RenderPasses);
        host.Dispose();
        host.Engine.Shutdown();
        Assert.Equal(1, pass.Disposed);
    }

    [Fact]
    public void A_physics_world_is_released_once_however_often_it_is_shut_down_or_disposed()
    {
        var host = new HeadlessHost();
        PhysicsFixture.Ground(20f);
        PhysicsFixture.DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One);
        host.StepSeconds(0.2f, 0.02f);
        var world = PhysicsWorld.Current!;
        host.Dispose();
        // A second shutdown (a host disposed twice, a test tearing down after the game did) must not free
        // the physics library's memory a second time.
        host.Dispose();
        world.Shutdown();
        world.Dispose();
    }
}
