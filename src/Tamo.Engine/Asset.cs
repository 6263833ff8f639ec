namespace Tamo.Engine;

/// <summary>
/// Something loaded or created once and shared by reference: textures, meshes, materials, clips.
/// A backend may attach a native resource (a GPU texture, a loaded sound) that <see cref="Dispose"/> frees;
/// assets must be disposed on the main thread, since native resources belong to it.
/// </summary>
public abstract class Asset : IDisposable
{
    /// <summary>Names the asset; null becomes the empty name.</summary>
    protected Asset(string name) => Name = name ?? "";

    /// <summary>The asset's name, as loaded or given; not unique.</summary>
    public string Name { get; set; }

    /// <summary>Whether <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The backend's resource for this asset, created on first use by the backend.</summary>
    internal IDisposable? Native { get; set; }

    /// <summary>Frees the backend's resource; the asset must not be drawn or played afterwards.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ReleaseNative();
        GC.SuppressFinalize(this);
    }

    /// <summary>Drops the backend's resource so that it is created again from the asset's data on next use.</summary>
    internal void ReleaseNative()
    {
        var native = Native;
        Native = null;
        native?.Dispose();
    }

    /// <summary>The type and the name, for logs.</summary>
    public override string ToString() => $"{GetType().Name} '{Name}'";
}
