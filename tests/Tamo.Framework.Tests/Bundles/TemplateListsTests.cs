using Tamo.ContentTool;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Bundles;

/// <summary>
/// A view template packed by the content tool carries the lists its registry keeps, as an authoring step fills them:
/// the game binds its widgets by name, in hierarchy order, without any script collecting them first.
/// </summary>
public sealed class TemplateListsTests : IDisposable
{
    private readonly BundleWorld _world = new();
    private string Content => Path.Combine(_world.Root, "content");
    private string Out => Path.Combine(_world.Root, "out");

    // Written short, as authors write them: no ids on widgets, fields at their defaults left out.
    private const string View = """
        // the settings view
        { "roots": [ { "name": "ui_settings", "id": 1,
            "components": [ { "type": "UiRect", "anchor": "stretch" }, { "type": "CRefreshView" }, { "type": "CMonViewBase" } ],
            "children": [
              { "name": "ok", "components": [ { "type": "UiRect" }, { "type": "UiImage" },
                  { "type": "CButton", "fields": { "_refreshEvent": "btn_ok" } } ] },
              { "name": "hidden", "active": false, "children": [
                  { "name": "again", "components": [ { "type": "UiRect" }, { "type": "UiImage" },
                      { "type": "CButton", "fields": { "_refreshEvent": "btn_ok" } } ] } ] },
              { "name": "title", "components": [ { "type": "UiRect" },
                  { "type": "CText", "fields": { "_strlangKey": "settings_title" } } ] },
              { "name": "plain", "components": [ { "type": "UiRect" }, { "type": "CImage" } ] },
              { "name": "box", "components": [ { "type": "UiRect" }, { "type": "CUIContainer" } ] },
              { "name": "nick", "components": [ { "type": "UiRect" }, { "type": "UiImage" },
                  { "type": "CInputField", "fields": { "m_strRefreshEvent": "input_nick" } } ] } ] } ] }
        """;

    public TemplateListsTests()
    {
        Write("ui/ui_settings.tmpl", View);
        Write(ContentManifest.FileName, """{ "bundles": [ { "name": "ui/settings", "folder": "ui", "assetPrefix": "assets/bundle/ui/" } ] }""");
    }

    public void Dispose() => _world.Dispose();

    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (Node View, string Progress) BuildAndOpen()
    {
        var progress = new StringWriter();
        var built = new ContentBuilder(progress).Build(Content, Out, null).Single();
        var bundle = Bundle.LoadFromFile(Path.Combine(Out, $"ui/settings_{built.Row.MD5}.ab"))!;
        return (bundle.LoadAsset<NodeTemplate>("assets/bundle/ui/ui_settings.tmpl")!.Instantiate(), progress.ToString());
    }

    [Fact]
    public void Packing_fills_the_views_lists_in_hierarchy_order_and_the_first_of_a_name_binds()
    {
        var (view, progress) = BuildAndOpen();
        var registry = view.GetComponent<CRefreshView>()!;
        var first = view.Find("ok")!.GetComponent<CButton>()!;
        var second = view.Find("hidden/again")!.GetComponent<CButton>()!;
        var input = view.Find("nick")!.GetComponent<CInputField>()!;

        // Stored lists as packed; binding has not run yet while the engine is not playing.
        Assert.Equal<Component>([first, second, input], registry.lstHasEvent!);
        Assert.Equal(["CButton", "CButton", "CInputField"], registry.lstHasEvent!.Select(c => ((IUpdateControl)c).className));
        Assert.Equal<Component>([view.Find("title")!.GetComponent<CText>()!], registry.lstStaLanCom!);
        Assert.Equal<CUIContainer>([view.Find("box")!.GetComponent<CUIContainer>()!], registry.LstUIContainer!);
        Assert.Contains(view.Find("box")!.GetComponent<CUIContainer>()!, registry.LstIUIParent!);
        // The input fields were consumed into the input map when the view was created.
        Assert.Null(registry.LstInput);
        Assert.Equal(["input_nick"], registry.DicInputData!.Keys);

        // Binding: the first widget of a name wins; every widget sends through the view's registry.
        Assert.Same(first, registry.getEventComponent("btn_ok"));
        Assert.Same(input, registry.getEventComponent("input_nick"));
        Assert.Null(registry.getEventComponent(""));
        GameLoop.Step(1f / 60); // the registry starts and finds its view controller
        string? heard = null;
        view.GetComponent<CMonViewBase>()!.AddEvent("btn_ok", _ => heard = "btn_ok");
        second.SendEvent("btn_ok");
        Assert.Equal("btn_ok", heard);
        Assert.Contains($"ui/ui_settings.tmpl:9: warning: refreshEvent \"btn_ok\" is bound twice in one view (first at line 6); the first one binds", progress);
    }

    [Fact]
    public void A_template_without_a_registry_is_packed_as_written()
    {
        const string plain = """{ "roots": [ { "name": "logo", "components": [ { "type": "UiRect" }, { "type": "CImage" } ] } ] }""";
        Write("ui/ui_settings.tmpl", plain);
        var built = new ContentBuilder(TextWriter.Null).Build(Content, Out, null).Single();
        var archive = BundleArchive.Parse(File.ReadAllBytes(Path.Combine(Out, $"ui/settings_{built.Row.MD5}.ab")));
        Assert.Equal(plain, System.Text.Encoding.UTF8.GetString(archive.Read(archive.Entries.Single()).Span));
    }
}
