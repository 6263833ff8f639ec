using System.Globalization;
using Tamo.Engine;
using Tamo.Engine.Raylib;
using Tamo.Framework;

namespace Tamo.ContentTool;

/// <summary>
/// "preview TEMPLATE [--size WxH] [--screenshot FILE] [--components DLL]...": shows one template alone in a window,
/// laid out on a 1280 x 720 main canvas as the game lays out its views, so an author sees a view without running
/// the game. The template's content folder (the nearest folder above it with a bundles.json) is checked and
/// packed first, and every bundle of it is loaded: the view's sprites, textures and fonts load by name as in the
/// game. With --screenshot the first settled frame is saved to FILE and the window closes; otherwise it stays
/// open until closed.
/// </summary>
public static class PreviewCommand
{
    /// <summary>Frames drawn before the screenshot: widgets that load by name show on their first frames.</summary>
    private const int SettleFrames = 10;

    public static int Run(string[] args)
    {
        string? template = null, screenshot = null;
        int width = 1280, height = 720;
        var components = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length)
            {
                if (!TryParseSize(args[++i], out width, out height)) return Usage($"--size {args[i]}: expected WIDTHxHEIGHT, each 1..8192");
            }
            else if (args[i] == "--screenshot" && i + 1 < args.Length) screenshot = args[++i];
            else if (args[i] == "--components" && i + 1 < args.Length) components.Add(args[++i]);
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Usage($"unexpected option '{args[i]}'");
            else if (template == null) template = args[i];
            else return Usage($"unexpected argument '{args[i]}'");
        }
        if (template == null) return Usage("preview needs TEMPLATE");
        string full = Path.GetFullPath(template);
        if (!File.Exists(full) || AssetTypes.FromFileName(full) != BundleEntryType.Template)
            return Fail($"{template}: not a template file (.tmpl)");
        string? content = ContentFolderOf(full);
        if (content == null) return Fail($"{template}: no {ContentManifest.FileName} in any folder above it");
        if (RaylibWindow.UnavailableReason() is { } noWindow) return Fail(noWindow);

        string packed = Directory.CreateTempSubdirectory("tamo-preview-").FullName;
        try
        {
            ContentCheck.LoadComponents(components);
            var built = new ContentBuilder(Console.Out).Build(content, packed, null);
            string asset = AssetNameOf(content, full);
            return Show(built, packed, asset, width, height, screenshot);
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or InvalidDataException or NodeTreeException)
        {
            return Fail(e.Message);
        }
        finally
        {
            Directory.Delete(packed, true);
        }
    }

    private static int Show(IReadOnlyList<ContentBuilder.BuiltBundle> built, string packed, string asset, int width, int height, string? screenshot)
    {
        if (screenshot != null && File.Exists(screenshot)) File.Delete(screenshot);
        using var host = RaylibHost.Open(new GameLoopOptions(), width, height, "Tamo preview: " + asset, sound: false);
        var bundles = built.Select(b => Bundle.LoadFromFile(Path.Combine(packed, $"{b.Row.BundleName}_{b.Row.MD5}.ab"))
                                        ?? throw new InvalidDataException($"bundle {b.Row.BundleName} did not load")).ToList();
        var canvas = Canvas();
        UseKit(bundles, canvas);
        var template = (bundles.First(b => b.Contains(asset)).LoadAsset(asset) as NodeTemplate)
                       ?? throw new InvalidDataException($"{asset} is not a template");
        var view = template.Instantiate(canvas.Node);
        CUIGlobal.GetInstance().ResetUI(view);
        Console.WriteLine($"preview: {asset} at {width}x{height}" + (screenshot == null ? "; close the window to end" : ""));

        for (int frame = 1; ; frame++)
        {
            bool last = screenshot != null && frame == SettleFrames;
            if (last) host.ScreenshotPath = screenshot;
            host.Step();
            if (last || host.CloseRequested) break;
        }
        if (screenshot != null && !File.Exists(screenshot))
            return Fail($"the screenshot {screenshot} was not saved: {host.ScreenshotError ?? "the frame was not drawn"}");
        return 0;
    }

    // The main canvas views are authored for, as the game's boot scene sets it up.
    private static UiRect Canvas()
    {
        var node = new Node("CanvasMain");
        var rect = node.AddComponent<UiRect>();
        node.AddComponent<UiLayer>();
        var scaler = node.AddComponent<UiScaler>();
        scaler.Mode = UiScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        node.AddComponent<UiRaycaster>();
        new Node("Pointer").AddComponent<UiPointer>();
        return rect;
    }

    // The name hooks and loader of the UI kit, as start-up sets them, over the loaded bundles.
    private static void UseKit(List<Bundle> bundles, UiRect canvas)
    {
        var kit = CUIGlobal.GetInstance();
        kit.ILoadAsset = new PreviewAssets(bundles);
        kit.GetFontPath = CGamePath.GetFontPath;
        kit.CanvasMainRectTransform = canvas;
        kit.UIRoot = canvas;
        CBaseRefresh.GetUIPath = CGamePath.GetUIPath;
        CImage.GetSpriteBundle = name => CGamePath.GetAtlasPath(name.IndexOf('-') is >= 0 and var dash ? name[..dash] : name);
        CRawImage.GetTextureAssetName = CGamePath.GetImagePath;
        CText.USE_SYSTEM_FONT = false;
    }

    private static string? ContentFolderOf(string file)
    {
        for (var dir = Path.GetDirectoryName(file); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, ContentManifest.FileName))) return dir;
        return null;
    }

    // The asset name the build gives the file: its bundle's prefix and suffix around its path below the bundle's folder.
    private static string AssetNameOf(string content, string file)
    {
        var manifest = ContentManifest.Load(content);
        foreach (var b in manifest.Bundles)
        {
            string folder = Path.GetFullPath(Path.Combine(content, b.Folder)) + Path.DirectorySeparatorChar;
            if (file.StartsWith(folder, StringComparison.Ordinal))
                return b.AssetPrefix + Path.GetRelativePath(folder, file).Replace('\\', '/') + b.AssetSuffix;
        }
        throw new ContentBuildException($"{file}: in no bundle's folder of {Path.Combine(content, ContentManifest.FileName)}");
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) && width is >= 1 and <= 8192
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) && height is >= 1 and <= 8192;
    }

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        return 1;
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        Console.Error.WriteLine("usage: preview TEMPLATE [--size WxH] [--screenshot FILE] [--components DLL]...");
        return 2;
    }
}
