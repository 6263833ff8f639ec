namespace Tamo.Core;

public delegate void OnComplete(ILoadSource source);

/// <summary>A source that finishes loading later. Declared for scripts and tools; the framework has no implementation.</summary>
public interface ILoadSource
{
    string GetName();
    bool IsLoadFinish();
    void AddCompleteEvent(OnComplete callBack);
}
