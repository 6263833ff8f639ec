namespace Tamo.Engine;

/// <summary>The size of the screen (the window's drawable area), in pixels.</summary>
public static class Display
{
    /// <summary>The headless screen's width until a window or a test sets another.</summary>
    public const int DefaultWidth = 960;
    /// <summary>The headless screen's height until a window or a test sets another.</summary>
    public const int DefaultHeight = 540;

    /// <summary>The screen's width in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;
    /// <summary>The screen's height in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Raised with the new width and height after the size changed.</summary>
    public static event Action<int, int>? Resized;

    /// <summary>Sets the size (the backend does this when the window changes; headless runs choose it).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>Back to the headless default size with no listeners; part of the host's reset.</summary>
    internal static void Reset()
    {
        Resized = null;
        Width = DefaultWidth;
        Height = DefaultHeight;
    }
}
