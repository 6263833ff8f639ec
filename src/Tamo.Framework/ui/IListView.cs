namespace Tamo.Framework;

/// <summary>A list that can be refilled with a new item count.</summary>
public interface IListView
{
    void ResetData(int itemsCount);
}
