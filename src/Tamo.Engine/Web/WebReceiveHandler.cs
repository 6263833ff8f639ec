namespace Tamo.Engine;

/// <summary>
/// Receives a response body as it arrives instead of in memory. The request reads into
/// <see cref="Buffer"/> and calls the steps in order on its transfer thread: ReceiveContentLength
/// once when the length is announced, ReceiveData per chunk, CompleteContent once when the body has
/// ended; all before the request reports done. Only bodies of successful (2xx) answers are delivered.
/// </summary>
public abstract class WebReceiveHandler : IDisposable
{
    /// <summary>A handler reading into <paramref name="buffer"/>, which must not be empty.</summary>
    protected WebReceiveHandler(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0)
            throw new ArgumentException("receive buffer must not be empty", nameof(buffer));
        Buffer = buffer;
    }

    /// <summary>The chunk buffer the request fills before each ReceiveData.</summary>
    public byte[] Buffer { get; }

    /// <summary>Told the announced body length, once, before any data.</summary>
    public virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>Takes the first <paramref name="length"/> bytes of <paramref name="data"/>; false aborts the request.</summary>
    public abstract bool ReceiveData(byte[] data, int length);

    /// <summary>Told that the body has ended, after the last data.</summary>
    public virtual void CompleteContent()
    {
    }

    /// <summary>How much of the body arrived, 0..1, as the handler counts it.</summary>
    public virtual float GetProgress() => 0f;

    /// <summary>What the handler collected, if it keeps the body.</summary>
    public virtual byte[]? GetData() => null;

    /// <summary>The collected body as text, if the handler keeps it.</summary>
    public virtual string? GetText() => null;

    /// <summary>Same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    /// <summary>Frees what the handler holds; runs when its request is disposed.</summary>
    public virtual void Release()
    {
    }
}
