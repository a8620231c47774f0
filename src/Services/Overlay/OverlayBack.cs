using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The platform's back key over what the services draw: the top-most prompt takes it first, then the
/// full-screen advert. While either is up the key goes no further, so it never closes a game panel
/// hidden under them.
/// </summary>
internal sealed class OverlayBack : Behaviour, IEscapeHandler
{
    public ServiceOverlay? overlay;

    public bool OnEscape()
    {
        if (overlay is null) return false;
        if (overlay.Prompts.Count > 0) return overlay.Prompts[^1].Back();
        return overlay.CurrentFullScreen?.Back() ?? false;
    }
}
