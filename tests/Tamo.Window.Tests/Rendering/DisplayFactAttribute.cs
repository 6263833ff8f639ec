using Tamo.Engine.Raylib;

namespace Tamo.Window.Tests.Rendering;

/// <summary>A test that needs a real window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) Skip = reason;
    }
}

/// <summary>A table of window test cases: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (RaylibWindow.UnavailableReason() is { } reason) Skip = reason;
    }
}
