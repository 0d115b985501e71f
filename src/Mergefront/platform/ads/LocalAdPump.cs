namespace Mergefront.Platform;

/// <summary>Steps <see cref="LocalAdMediation"/> once per frame, after the interface has handled the pointer.</summary>
internal sealed class LocalAdPump : EngineSystem
{
    private readonly LocalAdMediation client;

    public LocalAdPump(LocalAdMediation client) => this.client = client;

    public override int Order => 500;

    protected internal override void Update() => client.Tick();
}
