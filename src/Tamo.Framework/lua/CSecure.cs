namespace Tamo.Framework;

/// <summary>The key texts offered to scripts that call the patch library. No keys ship with the app.</summary>
public static class CSecure
{
    public static string getUserKey() => string.Empty;

    public static string getAssetsKey() => string.Empty;

    public static string getBaseKey() => string.Empty;

    public static string getPrefixName() => string.Empty;

    public static string getFileMapKey() => string.Empty;
}
