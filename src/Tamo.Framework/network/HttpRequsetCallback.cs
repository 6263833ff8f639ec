namespace Tamo.Framework;

/// <summary>The end of an HTTP request: the status code (−1 on failure) and the reply text.</summary>
public delegate void HttpRequsetCallback(int retcode, string respone);
