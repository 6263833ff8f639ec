namespace Tamo.Engine;

/// <summary>Bundles fetched into memory through a web request.</summary>
public static class WebRequestBundles
{
    /// <summary>
    /// Opens the body of a finished, successful request as a bundle; null (with the reason logged) when the
    /// request failed or the body is not a sound bundle. Each call opens a new bundle: call it once.
    /// </summary>
    public static Bundle? OpenBundle(this WebRequest request)
    {
        if (!request.IsDone || request.Result != WebResult.Success || request.Bytes == null)
            return null;
        return Bundle.LoadFromMemory(request.Bytes, request.Url);
    }
}
