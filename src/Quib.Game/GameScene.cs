using Quib.Engine;

namespace Quib.Game;

/// <summary>Builds the game's scene: the four view roots, the result pop-up template and the controller.</summary>
public static class GameScene
{
    public static readonly string[] VIEW_ROOTS = { "GameView", "FreeView", "InfoView", "BannerView" };

    /// <summary>
    /// Adds the view roots (drawn in this order, so popups under "BannerView" draw over the machine)
    /// and the controller node to <paramref name="scene"/>; the controller's creation runs at once
    /// and its start at the beginning of the first frame.
    /// </summary>
    public static Game Build(Scene scene, GameContext context)
    {
        foreach (var name in VIEW_ROOTS)
            if (scene.Root.Find(name) == null) scene.CreateRoot(name);
        context.ResultPopTemplate ??= ResultPopScript.CreateTemplate();
        scene.AddService(context);
        // Keyboard, controller and hover, over every view.
        FocusNavigator.Install(scene);
        // The ad controller sits beside the game on a node of its own, as the scene places it.
        var ads = scene.CreateRoot("GoogleMobileAds").AddComponent<GoogleMobileAdsScript>();
        var node = scene.CreateRoot("Game");
        var game = node.AddComponent<Game>();
        game._adMob = ads;
        return game;
    }
}
