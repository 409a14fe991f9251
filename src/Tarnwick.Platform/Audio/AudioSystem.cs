namespace Tarnwick.Platform.Audio;

// STUB: to be replaced by the mixer and its backends.
public class AudioSystem : IDisposable
{
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
