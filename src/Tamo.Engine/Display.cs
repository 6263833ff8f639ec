namespace Tamo.Engine;

/// <summary>The size of the screen (the window's drawable area), in pixels.</summary>
public static class Display
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;

    public static int Width { get; private set; } = DefaultWidth;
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
