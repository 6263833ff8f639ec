namespace Tamo.Framework;

/// <summary>The layouts of a time label: the largest unit shown carries the whole rest of the time.</summary>
public enum TimeFormatType
{
    /// <summary>{0} total seconds.</summary>
    SECOND = 0,
    /// <summary>{0} total minutes, {1} seconds.</summary>
    MINUTE = 1,
    /// <summary>{0} total hours, {1} minutes, {2} seconds.</summary>
    HOUR = 2,
    /// <summary>{0} days, {1} hours, {2} minutes, {3} seconds.</summary>
    DAY = 3,
}
