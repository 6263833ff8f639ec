/*
 * Checks the table that maps an asset to its bundle: the first entry wins, and a missing asset
 * gives an empty bundle name but null data.
 */
using Tamo.Framework;

namespace Tamo.Framework.Tests.Asset;

public class AssetDependBundleTests
{
    [Fact]
    public void Asset_table_lookups()
    {
        var table = new CAssetDependBundle();
        table.AddData("a", new AssetData("b1", false));
        table.AddData("a", new AssetData("b2", false)); // only if absent
        Assert.Equal("b1", table.GetBundleName("a"));
        Assert.Equal("", table.GetBundleName("missing"));
        Assert.Null(table.GetData("missing"));
        // Removing an absent asset must not throw.
        table.RemoveData("missing");
        table.RemoveData("a");
        Assert.Null(table.GetData("a"));
        var replaced = new Dictionary<string, AssetData> { ["z"] = new("bz", true) };
        table.SetAssetBundleData(replaced);
        Assert.Same(replaced["z"], table.GetData("z"));
    }
}
