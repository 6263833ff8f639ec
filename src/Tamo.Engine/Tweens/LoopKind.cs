namespace Tamo.Engine;

/// <summary>What a tween does at the end of one loop when it has more to go.</summary>
public enum LoopKind
{
    /// <summary>Starts again from the start value.</summary>
    Restart,
    /// <summary>Goes back to the start value, then forward again.</summary>
    Yoyo,
    /// <summary>Goes on from where the loop ended, adding the change once more each loop.</summary>
    Incremental,
}
