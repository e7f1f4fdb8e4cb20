namespace Quillbee.Services.Platform;

/// <summary>
/// An asynchronous platform request that a timed task waits on (<c>yield return Wait.Until(() =&gt; op.IsDone)</c>).
/// It finishes on the main thread with a result or an error code (0 = no error).
/// </summary>
public sealed class PlatformOperation<T>
{
    public bool IsDone { get; private set; }
    public int Error { get; private set; }
    public T? Result { get; private set; }

    public bool IsSuccessful => IsDone && Error == 0;

    public void Complete(T? result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
    }

    public void Fail(int error)
    {
        if (IsDone) return;
        Error = error == 0 ? -1 : error;
        IsDone = true;
    }
}
