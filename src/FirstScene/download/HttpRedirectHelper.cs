namespace first_scene_common.framework_hotfix;

/// <summary>Mirror URLs of a download, supplied by its caller.</summary>
public abstract class HttpRedirectHelper
{
    protected HttpRedirectHelper()
    {
    }

    /// <summary>Mirror number <paramref name="hostIndex"/> (from 0) of <paramref name="url"/>, or null when there is no such mirror.</summary>
    public abstract string? ChangeUrl(string url, int hostIndex);

    public abstract int Count();
}
