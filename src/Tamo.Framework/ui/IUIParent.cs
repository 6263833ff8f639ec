namespace Tamo.Framework;

/// <summary>A child that follows its view's show, release and draw-order changes.</summary>
public interface IUIParent
{
    void Show();
    void Release(bool blRealRease);
    void InitViewBase(CMonViewBase parentViewBase);
}
