namespace Tamo.Engine.Tests.UI;

/// <summary>The DejaVu Sans face shipped in assets/fonts, loaded once per test class.</summary>
public static class FontFixture
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    public static Font Load(bool sdf = false) => Font.FromBytes("DejaVuSans", File.ReadAllBytes(Path), sdf);
}
