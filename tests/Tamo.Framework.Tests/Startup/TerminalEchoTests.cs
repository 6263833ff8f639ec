/*
 * Checks what the engine log writes to the terminal's error stream, which is redirected into a
 * string for the length of the test.
 */
using Tamo.Engine;

namespace Tamo.Framework.Tests.Startup;

public sealed class TerminalEchoTests
{
    [Fact]
    public void Error_lines_echo_without_a_trace_and_exceptions_with_theirs()
    {
        using var terminal = new TerminalCapture();
        EngineLog.Error("Success");
        Assert.Equal("[Error] Success" + Environment.NewLine, terminal.Text);

        try
        {
            // It has to be thrown, not just constructed, because a stack trace naming this method
            // exists only after a throw.
            throw new InvalidOperationException("broken");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e);
        }
        Assert.Contains("[Exception] System.InvalidOperationException: broken" + Environment.NewLine + "   at ", terminal.Text);
        Assert.Contains(nameof(Error_lines_echo_without_a_trace_and_exceptions_with_theirs), terminal.Text);
    }
}
