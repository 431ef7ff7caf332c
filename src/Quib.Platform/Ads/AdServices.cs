using Quib.Engine;

namespace Quib.Platform.Ads;

/// <summary>Hands a scene its ad network, its consent service and the ad settings, as scene services.</summary>
public static class AdServices
{
    /// <summary>
    /// Makes the house network for <paramref name="settings"/> and registers it with
    /// <paramref name="consent"/>; a <see cref="LocalConsentService"/> also decides whether the
    /// network may pick ads from the player's taps.
    /// </summary>
    public static HouseAdNetwork Install(Scene scene, AdSettings settings, IConsentService consent, IUrlOpener? opener = null)
    {
        var network = new HouseAdNetwork(scene, settings, scene.FindService<ResourceLoader>(), opener);
        if (consent is LocalConsentService local) network.MayPersonalise = () => local.MayPersonalise;
        scene.AddService(settings);
        scene.AddService<IAdNetwork>(network);
        scene.AddService(consent);
        return network;
    }
}
