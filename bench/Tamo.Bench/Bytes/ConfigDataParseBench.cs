using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tamo.Framework;

namespace Tamo.Bench.Bytes;

/// <summary>
/// Parsing a 5 MB game table (rows keyed by "key", one field holding JSON in a string) into ConfigData, against
/// System.Text.Json's JsonDocument on the same bytes. The document only indexes the tokens; ConfigData builds a
/// tree of nodes with their value texts, so the ratio is the price of the tree.
/// </summary>
[MemoryDiagnoser]
public class ConfigDataParseBench
{
    private byte[] _bytes = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("[\n");
        for (int i = 1; sb.Length < 5_000_000; i++)
            sb.Append(i == 1 ? "" : ",\n").Append($$"""  {"key":{{i}},"name":"Level {{i}} 森林","stars":{{i % 3 + 1}},"reward":{{100 + i * 37 % 900}},"rate":{{i % 7}}.25,"boss":{{(i % 50 == 0 ? "true" : "false")}},"drops":"[{{1000 + i % 17}},{{2000 + i % 5}}]"}""");
        _text = sb.Append("\n]\n").ToString();
        _bytes = Encoding.UTF8.GetBytes(_text);
        if (ConfigData.parse(_bytes)?.Count is not > 40_000) throw new InvalidOperationException("the table did not parse");
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(_bytes);
        return doc.RootElement.GetArrayLength();
    }

    [Benchmark]
    public int ConfigDataFromBytes() => ConfigData.parse(_bytes)!.Count;

    [Benchmark]
    public int ConfigDataFromText() => ConfigData.parse(_text)!.Count;
}
