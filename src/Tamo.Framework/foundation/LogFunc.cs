/*
 * Shapes a log callback: one finished message in, nothing returned.
 */
namespace Tamo.Framework;

public delegate void LogFunc(string message);
