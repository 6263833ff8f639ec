using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Bench.UI;

/// <summary>
/// One headless frame of a recycled list that scrolls all the time: a vertical list of 40-pixel rows in a
/// 400-pixel viewport (10 rows in view, 12 kept alive), moved 37 pixels a frame and turned round at each end,
/// every moved row refilled (its label and colour set from precomputed values, as a script's fill would),
/// then the frame step and the UI submit. Run with 1,000 and with 100,000 items: the goals are the same cost
/// per frame for both, 0 bytes allocated per frame, and never more item objects than the 12 kept rows.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBench
{
    private const int RowsKept = 12;
    private static readonly Color[] Colours = [new(0.9f, 0.2f, 0.2f, 1), new(0.2f, 0.8f, 0.3f, 1), new(0.2f, 0.3f, 0.9f, 1)];

    private readonly DrawList _overlay = new();
    private EngineHost? _host;
    private CListView? _list;
    private string[] _labels = [];
    private float _step = 37;
    private int _mostItems;

    [Params(1_000, 100_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Headless();
        EngineLog.EchoToConsole = false;
        Display.SetSize(960, 720);
        var root = new Node("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<UiLayer>();
        var view = Place(root, "Levels", 400, 400);
        view.Node.AddComponent<UiImage>();
        view.Node.AddComponent<UiMask>();
        var content = Place(view.Node, "Content", 400, 400);
        var template = Place(null, "row", 380, 36).Node;
        template.AddComponent<UiImage>();
        var text = Place(template, "txt", 300, 30).Node.AddComponent<CText>();
        text.refreshEvent = "txt";
        template.AddComponent<CRefreshItem>().init();
        template.SetActive(false);

        _labels = new string[Items];
        for (int i = 0; i < Items; i++) _labels[i] = "Level " + (i + 1);
        _list = view.Node.AddComponent<CListView>();
        _list.Content = content;
        _list.RtCurAxis = UiAxis.Vertical;
        _list.Horizontal = _list.BlFinalHorizontal = false;
        _list.MovementType = UiMovementType.Clamped;
        _list.Vec2CanSeeItemsCount = new Vector2(RowsKept, 1);
        _list.Vec2Spacing = new Vector2(0, 4);
        _list.Item = template;
        _list.SetItemsCountAndCallBack(Items, Fill);
        for (int i = 0; i < 5; i++) Frame();
    }

    private void Fill(object list, int start, int count)
    {
        var l = (CListView)list;
        for (int k = 0; k < count; k++)
        {
            var item = l.GetUpdateItemsRefreshItemByIndex(k)!;
            ((CText)item.getEventComponent("txt")!).SetText(_labels[start + k]);
            item.Node.GetComponent<UiImage>()!.Color = Colours[(start + k) % 3];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int objects = _list!.Content!.Node.ChildCount;
        Console.WriteLine($"// {Items} items: at most {_mostItems} live items, {objects} item objects under the content (kept rows {RowsKept})");
        if (_mostItems > RowsKept || objects > RowsKept) throw new InvalidOperationException($"{Items} items: {_mostItems} live items, {objects} objects");
        _host?.Dispose();
    }

    private static UiRect Place(Node? parent, string name, float w, float h)
    {
        var rect = new Node(name, parent).AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    [Benchmark]
    public void Frame()
    {
        var list = _list!;
        float y = list.Content!.Node.LocalPosition.Y;
        list.ScrollPosition(new Vector2(0, _step));
        if (list.Content.Node.LocalPosition.Y == y) _step = -_step;
        _mostItems = Math.Max(_mostItems, list.LstItemsList.Count);
        GameLoop.Step(1f / 60f);
        _overlay.Clear();
        UiSystem.Submit(_overlay);
    }
}
