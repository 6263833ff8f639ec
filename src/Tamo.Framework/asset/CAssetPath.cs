namespace Tamo.Framework;

/// <summary>The short-name rules the UI kit and the sound manager need without a path holder.</summary>
public static class CAssetPath
{
    public static string GetConfigDataPath(string name) => CGamePath.GetConfigDataPath(name);

    public static string GetAtlasPath(string name) => CGamePath.GetAtlasPath(name);

    public static string GetUIPath(string name) => CGamePath.GetUIPath(name);

    public static string GetImagePath(string name) => CGamePath.GetImagePath(name);

    public static string GetWavPath(string name) => string.Format("assets/bundle/wav/{0}.tmpl", name);
}
