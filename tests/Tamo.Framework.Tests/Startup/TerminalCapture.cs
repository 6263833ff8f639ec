namespace Tamo.Framework.Tests.Startup;

/// <summary>Takes what is written to the terminal's error stream for one test and puts the stream back.</summary>
internal sealed class TerminalCapture : IDisposable
{
    private readonly TextWriter _previous = Console.Error;
    private readonly StringWriter _text = new();

    public TerminalCapture() => Console.SetError(TextWriter.Synchronized(_text));

    public string Text => _text.ToString();

    public void Dispose() => Console.SetError(_previous);
}
