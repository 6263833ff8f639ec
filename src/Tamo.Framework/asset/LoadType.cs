namespace Tamo.Framework;

/// <summary>Load state of a source pool.</summary>
public enum LoadType
{
    NONE = 0,
    LOADING = 1,
    LOAD_FINISH = 2,
}
