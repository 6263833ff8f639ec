/*
 * Declares the callback shape through which one text message is handed over.
 */
namespace Tamo.Content;

public delegate void LogFunc(string message);
