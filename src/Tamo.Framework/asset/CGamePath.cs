using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The path holder: the three bundle folders, the content server addresses, bundle file names and
/// addresses, and the short-name to full-asset-name rules. Every name that becomes a path or an
/// address passes <see cref="BundlePathGuard"/>; an unsafe one yields "".
/// </summary>
public class CGamePath
{
    public string ApkBundlePath;
    public string ApkWebRequestPath;
    public string UpdateBundelPath;
    public string BundleEndName;
    public CAssetFileVersionManager? VersionManager;
    public string CenterUrl;
    public string AssetUrl;
    public string BackupAssetUrl;

    /// <summary>The log file: the writable folder followed by "/msg.log", read when logging starts so a folder set by then counts.</summary>
    public static string LogFile => Folders.Writable + "/msg.log";

    /// <summary>The folders of the running app.</summary>
    public CGamePath() : this(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable)
    {
    }

    /// <param name="dataPath">the app package's data path</param>
    /// <param name="readOnlyPath">the read-only asset folder</param>
    /// <param name="writablePath">the per-user writable folder</param>
    public CGamePath(string dataPath, string readOnlyPath, string writablePath)
    {
        ApkBundlePath = "jar:file://" + dataPath + "!assets/" + CVersionFile.BundleFolder + "/";
        ApkWebRequestPath = readOnlyPath + "/";
        UpdateBundelPath = writablePath + "/" + CVersionFile.BundleFolder + "/";
        BundleEndName = "ab";
        VersionManager = null;
        CenterUrl = "";
        AssetUrl = "";
        BackupAssetUrl = "";
        if (LocalPathGuard.TryWritePath(UpdateBundelPath, "CGamePath", out string bundleFolder))
        {
            try
            {
                Directory.CreateDirectory(bundleFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The content update reports it, with the exit alert, when it needs the folder.
                GameDebug.LogError?.Invoke($"cannot create the bundle folder {bundleFolder}: {e.Message}");
            }
        }
    }

    public static string GetConfigDataPath(string name) => string.Format("assets/bundle/data/{0}.json", name);

    public static string GetAtlasPath(string name) => string.Format("assets/bundle/atlas/{0}.spriteatlas", name);

    public static string GetUIPath(string name) => string.Format("assets/bundle/ui/{0}.tmpl", name);

    public static string GetImagePath(string name) => string.Format("assets/bundle/image/{0}", name);

    public static string GetLuaPath(string name) => string.Format("assets/bundle/lua/{0}", name);

    public static string GetFontPath(string name) => string.Format("assets/bundle/font/{0}.ttf", name);

    public static string GetAvatarPath(string name) => string.Format("assets/bundle/avatar/{0}.tmpl", name);

    public static string GetScenePath(string name) => string.Format("assets/bundle/scene/{0}.stage", name);

    public static string GetObjectPath(string name) => string.Format("assets/bundle/obj/{0}.tmpl", name);

    public static string GetEffectPath(string name) => string.Format("assets/bundle/efx/{0}.tmpl", name);

    /// <summary>The asset name of a spawned model from its object's name: "ava_…" and "obj_…" only, else "".</summary>
    public static string GetAssetPath(Node obj) => GetAssetPathOfName(obj.Name);

    internal static string GetAssetPathOfName(string objectName)
    {
        int cut = objectName.IndexOf('_');
        string prefix = cut < 0 ? objectName : objectName.Substring(0, cut);
        return prefix switch
        {
            "ava" => GetAvatarPath(objectName),
            "obj" => GetObjectPath(objectName),
            _ => "",
        };
    }

    public string GetWebUrl(string strFileName, string md5)
    {
        if (!BundlePathGuard.TryGetFileName(strFileName, md5, BundleEndName, out string file))
            return "";
        return AssetUrl + file;
    }

    public string GetNewVersionPath(string strBundleName)
    {
        FileVersionData? row = VersionManager?.GetWebVersionData(strBundleName);
        if (row == null)
        {
            GameDebug.LogError?.Invoke(string.Format("GetNewVersionPath file({0}) not find version", strBundleName));
            return "";
        }
        if (!BundlePathGuard.TryGetFileName(strBundleName, row.MD5, BundleEndName, out string file))
            return "";
        return UpdateBundelPath + file;
    }

    /// <summary>The downloaded file when it exists, else the copy inside the app package; "" when the bundle is not local.</summary>
    public string GetBundlePath(string strBundleName)
    {
        FileVersionData? row = VersionManager?.GetLocalVersionData(strBundleName);
        if (row == null)
            return "";
        if (!BundlePathGuard.TryGetFileName(strBundleName, row.MD5, BundleEndName, out string file))
            return "";
        string updated = UpdateBundelPath + file;
        return File.Exists(updated) ? updated : ApkBundlePath + file;
    }

    public bool CheckFileUpatePath(string strFileName) =>
        LocalPathGuard.TryReadPath(UpdateBundelPath + strFileName, "CheckFileUpatePath", out string path) && File.Exists(path);

    public string LocalPathToBundleName(string fullPath)
    {
        string name = UpdateBundelPath.Length == 0 ? fullPath : fullPath.Replace(UpdateBundelPath, "");
        int cut = name.LastIndexOf('_');
        return cut < 0 ? name : name.Substring(0, cut);
    }

    /// <summary>
    /// Reads {key="value",…}: center_url, asset_url and backup_asset_url set their address, other keys
    /// are ignored, later parts win. A known key without a quoted value is logged and skipped.
    /// </summary>
    public void AnalyzePathConf(string data)
    {
        string text = data.Replace("{", "").Replace("}", "");
        foreach (string part in text.Split(','))
        {
            string[] pieces = part.Split('=');
            string key = pieces[0];
            if (key != "center_url" && key != "asset_url" && key != "backup_asset_url")
                continue;
            if (pieces.Length < 2 || pieces[1].Length < 2)
            {
                GameDebug.LogError?.Invoke($"AnalyzePathConf: no value for {key} in \"{part}\"");
                continue;
            }
            string value = pieces[1].Substring(1, pieces[1].Length - 2);
            switch (key)
            {
                case "center_url":
                    CenterUrl = value;
                    break;
                case "asset_url":
                    AssetUrl = value;
                    break;
                default:
                    BackupAssetUrl = value;
                    break;
            }
        }
    }
}
