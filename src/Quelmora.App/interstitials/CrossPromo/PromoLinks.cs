using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>Opens promoted-app addresses, which come from the remote configuration: https only, anything else refused.</summary>
public static class PromoLinks
{
    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(Engine engine, string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return false;
        }

        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            engine.Log.Warning("Promoted link refused (only https addresses are opened): '" + link + "'");
            return false;
        }

        return engine.Application.OpenUrl(uri.AbsoluteUri);
    }
}
