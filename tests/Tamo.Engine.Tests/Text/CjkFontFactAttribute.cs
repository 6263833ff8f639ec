namespace Tamo.Engine.Tests.Text;

/// <summary>A test that needs the system CJK font: skipped, with the reason, where its package is not installed.</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        if (!File.Exists(CjkFallbackFont.SystemPaths[0]))
            Skip = $"{CjkFallbackFont.SystemPaths[0]} is missing: install {CjkFallbackFont.SystemPackage}";
    }
}
