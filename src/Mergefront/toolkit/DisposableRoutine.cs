using Mergefront.Platform;

namespace Quorvel;

/// <summary>Handle of a routine started by <see cref="ExtensionMethods.Delay"/>; disposing it stops the routine.</summary>
public sealed class DisposableRoutine : IDisposable
{
    public DisposableRoutine(Behaviour target, Routine? routine)
    {
        this.target = target;
        this.routine = routine;
    }

    public Behaviour target;
    public Routine? routine;

    public void Dispose()
    {
        if (routine is not null && EngineObject.Exists(target)) target.StopRoutine(routine);
    }
}
