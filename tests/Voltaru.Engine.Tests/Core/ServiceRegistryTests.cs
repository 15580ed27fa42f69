/*
 * Checks how the service registry replaces, removes and forgets providers. Tests register through
 * the host's own registry and look up either there or through the static ServiceRegistry.Find,
 * which reaches the current runtime's services. GreeterBehaviour ties its registration to its
 * life: it registers in Awake and leaves in OnDestroy.
 */
using Voltaru.Engine;

namespace Voltaru.Engine.Tests.Core;

public sealed class ServiceRegistryTests
{
    interface IGreeter
    {
        string Greet();
    }

    sealed class FakeGreeter(string word) : IGreeter
    {
        public string Greet() => word;
    }

    sealed class GreeterBehaviour : MonoBehaviour, IGreeter
    {
        public string Greet() => "behaviour";

        protected internal override void Awake() => Runtime.Current.Services.Register<IGreeter>(this);

        protected internal override void OnDestroy() => Runtime.Current.Services.Unregister<IGreeter>(this);
    }

    [Fact]
    public void ProvidersReplaceEachOtherAndOnlyTheRegisteredOneCanLeave()
    {
        using var host = new HeadlessHost();
        var services = host.Runtime.Services;
        Assert.Null(services.Get<IGreeter>());
        var first = new FakeGreeter("first");
        var second = new FakeGreeter("second");
        services.Register<IGreeter>(first);
        services.Register<IGreeter>(second);
        Assert.Equal("second", ServiceRegistry.Find<IGreeter>()!.Greet());
        // The second registration has already displaced this provider, so the call must change
        // nothing; otherwise a late leaver would remove its successor.
        services.Unregister<IGreeter>(first);
        Assert.Same(second, services.Get<IGreeter>());
        services.Set<IGreeter>(null);
        Assert.Null(services.Get<IGreeter>());
    }

    [Fact]
    public void ABehaviourServesFromWakeUntilDestroyedAndNothingOutlivesTheRuntime()
    {
        using (var host = new HeadlessHost())
        {
            var go = new GameObject("greeter");
            go.AddComponent<GreeterBehaviour>();
            Assert.Equal("behaviour", ServiceRegistry.Find<IGreeter>()!.Greet());
            GameObject.Destroy(go);
            // Destroy takes effect at the end of the frame, so the behaviour unregisters during
            // this step.
            host.Step();
            Assert.Null(ServiceRegistry.Find<IGreeter>());

            // A provider destroyed without leaving counts as absent too.
            var forgetful = new GameObject("forgetful").AddComponent<GreeterBehaviour>();
            // Registered under its own class as well. OnDestroy removes only the IGreeter entry,
            // so this one remains and the lookup itself has to notice that the provider is
            // destroyed.
            host.Runtime.Services.Register<GreeterBehaviour>(forgetful);
            GameObject.DestroyImmediate(forgetful.gameObject);
            Assert.Null(host.Runtime.Services.Get<GreeterBehaviour>());

            // Left registered on purpose when the host is disposed, to show that neither the
            // static lookup nor the next host still finds it.
            host.Runtime.Services.Register<IGreeter>(new FakeGreeter("kept"));
        }
        Assert.Null(ServiceRegistry.Find<IGreeter>());
        using var next = new HeadlessHost();
        Assert.Null(next.Runtime.Services.Get<IGreeter>());
    }
}
