namespace Tamo.Content;

/// <summary>One bundle as the list-building tool describes it: its version row and the assets it holds.</summary>
public sealed record VersionListBundle(
    string Name,
    uint Version,
    string MD5,
    long Size,
    int LoadLevel,
    string[] Dependencies,
    string[] Assets)
{
    public FileVersionData ToVersionData() => new()
    {
        BundleName = Name,
        Version = Version,
        MD5 = MD5,
        Size = Size,
        LoadLevel = LoadLevel,
        Dependencies = Dependencies,
    };
}
