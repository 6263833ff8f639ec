namespace Tamo.Engine;

/// <summary>The kind of component an authored tween animates, as chosen when it was authored. The numbers are stored in templates.</summary>
public enum TweenTargetType
{
    /// <summary>Not chosen: found from the component.</summary>
    Unset = 0,
    /// <summary>A camera.</summary>
    Camera = 1,
    /// <summary>A UI group (opacity).</summary>
    UiGroup = 2,
    /// <summary>A UI image.</summary>
    Image = 3,
    /// <summary>A light (this engine has none: logged, not animated).</summary>
    Light = 4,
    /// <summary>A UI rectangle.</summary>
    UiRect = 5,
    /// <summary>A mesh renderer.</summary>
    Renderer = 6,
    /// <summary>A sprite renderer.</summary>
    SpriteRenderer = 7,
    /// <summary>A physics body.</summary>
    Body = 8,
    /// <summary>A 2D physics body (this engine has none: logged, not animated).</summary>
    Body2D = 9,
    /// <summary>A UI text.</summary>
    Text = 10,
    /// <summary>A node's transform.</summary>
    Transform = 11,
    /// <summary>A sprite of another 2D toolkit (accepted, never animated).</summary>
    ToolkitSprite = 12,
    /// <summary>A text of another 2D toolkit (accepted, never animated).</summary>
    ToolkitText = 13,
    /// <summary>A distance-field text.</summary>
    SdfText = 14,
    /// <summary>A distance-field text in the world.</summary>
    SdfTextHud = 15,
    /// <summary>A slider.</summary>
    Slider = 16,
}
